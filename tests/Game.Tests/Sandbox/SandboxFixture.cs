using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;
using Quarrix;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>
/// The sandbox scene on an <see cref="EngineFixture"/> (manual clock, scripted input) with its data folders in a
/// temporary folder deleted on dispose, or in <paramref name="folder"/> (left in place, so a second sandbox can
/// start on it). <see cref="Step"/> runs one frame of 1/60 s.
/// </summary>
internal sealed class SandboxFixture : EngineFixture
{
    public new const float FrameTime = Dt;

    public SandboxFixture(string? folder = null)
        : base(folderPrefix: "prospector-sandbox-", folder: folder)
    {
        Engine.Scenes.Register(100, SandboxScene.SceneName, SandboxScene.Build);
        Engine.Scenes.LoadScene(100);
        Step();
    }

    public new ManualClock Clock => (ManualClock)base.Clock;

    /// <summary>
    /// Pointer position of the scripted digging at a frame: a small figure of eight over the lower middle of the
    /// view, once round every <paramref name="loopFrames"/> frames.
    /// </summary>
    public Vector2 DigPointer(int frame, int loopFrames)
    {
        float a = MathF.Tau * frame / loopFrames;
        Screen screen = Engine.Screen;
        return new Vector2(screen.Width * (0.5f + 0.08f * MathF.Sin(a)), screen.Height * (0.66f + 0.04f * MathF.Sin(2f * a)));
    }

    /// <summary>Holds the primary button with the pointer at <paramref name="position"/> for the next frames.</summary>
    public void Point(Vector2 position)
    {
        Input.Idle.PointerPosition = position;
        Input.Idle.PointerButtons.Add(0);
    }

    public void Release() => Input.Idle.PointerButtons.Remove(0);

    public static void DeleteFolder(string folder) => TestFolder.Delete(folder);
}
