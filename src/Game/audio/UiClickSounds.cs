using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Clicks for every button under its object (shown or hidden when it starts).</summary>
public sealed class UiClickSounds : Component
{
    public float volume = 0.6f;

    private readonly List<Button> buttons = new();

    protected override void OnStart()
    {
        GetComponentsInChildren(buttons, includeInactive: true);
        foreach (Button button in buttons) button.OnClick += Click;
    }

    protected override void OnDestroy()
    {
        foreach (Button button in buttons) button.OnClick -= Click;
        buttons.Clear();
    }

    private void Click() => Engine.Audio.PlayOneShot(GameSounds.Shared.UiClick, volume);
}
