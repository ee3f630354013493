using Prospector.Platform;

namespace Prospector.Game;

/// <summary>A nugget of the claim on its scene object: its index in the claim, its weight and its state.</summary>
public sealed class ClaimNugget : Component
{
    public int index;
    public float weight;
    public NuggetState state;

    /// <summary>The spinning marker shown over the nugget once it lies free.</summary>
    public SceneObject? marker;

    /// <summary>Shows or hides the nugget's own mesh.</summary>
    public void SetVisible(bool visible)
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = visible;
    }
}
