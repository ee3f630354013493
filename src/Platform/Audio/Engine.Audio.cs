namespace Prospector.Platform;

/// <summary>The engine's audio layer.</summary>
public sealed partial class Engine
{
    private AudioSystem? audio;

    /// <summary>Sound: clips played on scene objects, a master volume, and the record of what played.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this);
}
