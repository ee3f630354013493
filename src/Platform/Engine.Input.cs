namespace Prospector.Platform;

/// <summary>Input side of the engine: sampled at the start of every frame, before physics and component steps.</summary>
public sealed partial class Engine
{
    private Input? input;

    /// <summary>Keys, pointer, named axes and buttons of the current frame.</summary>
    public Input Input => input!;

    partial void InitializeInput() => input = new Input(this);

    partial void StepInput() => input!.Update();
}
