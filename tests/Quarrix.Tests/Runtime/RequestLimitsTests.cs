/*
 * Sends requests on and beyond the front's limits for size, opacity, texture index and stalagmite
 * height, and checks that a bad one leaves a single error and no chunks. TwoTerrains builds two
 * adjoining terrains, Send issues the request in one of three forms, and StepUntilIdle gives
 * queued or running work time to finish before the results are read. The remaining tests cover the
 * adjustable maximum size.
 */
using System.Collections;
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>Requests outside the front's limits are refused with one error, whichever form and however many terrains.</summary>
public sealed class RequestLimitsTests
{
    /// <summary>On the border of two terrains, so an accepted request reaches both.</summary>
    private static readonly Vector3 Border = new(128f, 20.5f, 50f);

    /// <summary>
    /// Selects the call that Send makes. The data rows spread the forms over the limits instead of
    /// trying each limit with each form.
    /// </summary>
    public enum Form
    {
        AtOnce,
        Async,
        Buffered,
    }

    /// <summary>
    /// Each row breaks one limit, some by a wide margin and some narrowly, such as 32.5 against 32
    /// or 1.01 against 1. NaN compares false with any bound, so it is reported as not finite and
    /// not as too large.
    /// </summary>
    [Theory]
    [InlineData(Form.AtOnce, 1e9f, 1f, ActionType.Dig, 0, 0f, "size 1000000000 is above the front's maximum size 32.")]
    [InlineData(Form.Async, 1e5f, 1f, ActionType.Dig, 0, 0f, "size 100000 is above the front's maximum size 32.")]
    [InlineData(Form.Buffered, 32.5f, 1f, ActionType.Dig, 0, 0f, "size 32.5 is above the front's maximum size 32.")]
    [InlineData(Form.AtOnce, -1f, 1f, ActionType.Dig, 0, 0f, "size -1 is negative.")]
    [InlineData(Form.Async, 3f, 1e9f, ActionType.Add, 0, 0f, "opacity 1000000000 is outside 0..1 (-1..1 for Paint).")]
    [InlineData(Form.Buffered, 3f, 1.01f, ActionType.Dig, 0, 0f, "opacity 1.01 is outside 0..1 (-1..1 for Paint).")]
    [InlineData(Form.AtOnce, 3f, -2f, ActionType.Paint, 0, 0f, "opacity -2 is outside 0..1 (-1..1 for Paint).")]
    [InlineData(Form.Async, 3f, 1f, ActionType.Paint, 32, 0f, "texture index 32 is outside 0..31.")]
    [InlineData(Form.Buffered, 3f, 1f, ActionType.Dig, -1, 0f, "texture index -1 is outside 0..31.")]
    [InlineData(Form.AtOnce, 3f, 1f, ActionType.Dig, 0, float.NaN, "stalagmite height NaN is not a finite number.")]
    [InlineData(Form.Async, 3f, 1f, ActionType.Dig, 0, float.NegativeInfinity, "stalagmite height -Infinity is not a finite number.")]
    [InlineData(Form.Buffered, float.NaN, 1f, ActionType.Dig, 0, 0f, "radius NaN or intensity 1 is not a finite number.")]
    public void A_request_outside_the_limits_is_refused_with_one_error(
        Form form, float size, float opacity, ActionType action, int texture, float stalagmiteHeight, string reason)
    {
        using var scene = TwoTerrains(out QuarrixSystem a, out QuarrixSystem b, out QuarrixMasterRuntime front);

        bool queued = Send(scene, front, form, size, opacity, action, texture, stalagmiteHeight);
        StepUntilIdle(scene, front);

        Assert.False(queued);
        Assert.Empty(a.chunks!);
        Assert.Empty(b.chunks!);
        // The stroke lies on the border of two terrains, yet only one error may appear: the
        // request is judged once as a whole, not once per terrain.
        LogEntry error = Assert.Single(scene.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Modification ignored: ", error.Message, StringComparison.Ordinal);
        Assert.EndsWith(reason, error.Message, StringComparison.Ordinal);
        Assert.False(front.IsRunningAsync);
    }

    /// <summary>
    /// The bounds are inclusive: size 32 and size 0, opacity 0 and 1, -1 for Paint, and texture 31
    /// are accepted. Even the stroke of size 0 must create chunks on both sides of the border.
    /// </summary>
    [Theory]
    [InlineData(Form.AtOnce, 32f, 1f, ActionType.Dig, 31)]
    [InlineData(Form.Async, 0f, 0f, ActionType.Add, 0)]
    [InlineData(Form.Buffered, 3f, -1f, ActionType.Paint, 28)]
    [InlineData(Form.AtOnce, 3f, 0.5f, ActionType.Paint, 31)]
    public void A_request_on_the_limits_goes_through(Form form, float size, float opacity, ActionType action, int texture)
    {
        using var scene = TwoTerrains(out QuarrixSystem a, out QuarrixSystem b, out QuarrixMasterRuntime front);

        bool queued = Send(scene, front, form, size, opacity, action, texture, 8f);
        StepUntilIdle(scene, front);

        Assert.True(queued);
        Assert.NotEmpty(a.chunks!);
        Assert.NotEmpty(b.chunks!);
        // Stricter than looking for errors: a warning fails the test as well.
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Finite values above zero are stored as given, whether above the default (64) or below it
    /// (0.5). Zero, negative, NaN and infinite values leave the default in force, so the size limit
    /// cannot be switched off through this setting.
    /// </summary>
    [Theory]
    [InlineData(64f, 64f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, QuarrixMasterRuntime.DefaultMaxSize)]
    [InlineData(-5f, QuarrixMasterRuntime.DefaultMaxSize)]
    [InlineData(float.NaN, QuarrixMasterRuntime.DefaultMaxSize)]
    [InlineData(float.PositiveInfinity, QuarrixMasterRuntime.DefaultMaxSize)]
    public void The_maximum_size_is_a_setting_above_zero(float value, float stored)
    {
        using var scene = new PipelineScene();
        QuarrixMasterRuntime front = scene.AddFront();
        Assert.Equal(QuarrixMasterRuntime.DefaultMaxSize, front.MaxSize);

        front.MaxSize = value;

        Assert.Equal(stored, front.MaxSize);
    }

    [Fact]
    public void A_larger_maximum_lets_a_larger_brush_through()
    {
        using var scene = TwoTerrains(out QuarrixSystem a, out _, out QuarrixMasterRuntime front);
        // Size 40 is over the default of 32, so without this line the request below would be
        // refused.
        front.MaxSize = 40f;

        Send(scene, front, Form.AtOnce, 40f, 1f, ActionType.Dig, 0, 0f);

        Assert.NotEmpty(a.chunks!);
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The caller owns the returned scene and has to dispose it. The front comes last, so that its
    /// list holds both systems.
    /// </summary>
    private static PipelineScene TwoTerrains(out QuarrixSystem a, out QuarrixSystem b, out QuarrixMasterRuntime front)
    {
        var scene = new PipelineScene();
        Terrain ta = scene.AddTerrain("A", 20.5f);
        Terrain tb = scene.AddTerrain("B", 20.5f, new Vector3(128f, 0f, 0f));
        ta.SetNeighbors(null, null, tb, null);
        tb.SetNeighbors(ta, null, null, null);
        a = scene.AddSystem(ta);
        b = scene.AddSystem(tb);
        front = scene.AddFront();
        return scene;
    }

    /// <summary>
    /// Reports whether the request was accepted. The immediate and coroutine forms return no such
    /// answer, so it is read from the log, which must hold no error before the call; the buffered
    /// form gives its own result.
    /// </summary>
    private static bool Send(
        PipelineScene scene, QuarrixMasterRuntime front, Form form, float size, float opacity, ActionType action, int texture,
        float stalagmiteHeight)
    {
        switch (form)
        {
            case Form.AtOnce:
                scene.Run(() => front.Modify(Border, BrushType.Sphere, action, texture, opacity, size, false, false, stalagmiteHeight, false, false));
                return scene.Sink.Count(LogLevel.Error) == 0;
            case Form.Async:
                IEnumerator routine = front.ModifyAsync(Border, BrushType.Sphere, action, texture, opacity, size, false, false, stalagmiteHeight, false, false);
                // Starting the routine runs it as far as its first pause, so a refusal is already
                // logged when the errors are counted.
                scene.Run(() => front.StartRoutine(routine));
                return scene.Sink.Count(LogLevel.Error) == 0;
            default:
                return front.ModifyAsyncBuffured(Border, BrushType.Sphere, action, texture, opacity, size, false, false, stalagmiteHeight, false, false);
        }
    }

    private static void StepUntilIdle(PipelineScene scene, QuarrixMasterRuntime front)
    {
        // Two frames are stepped even if the front looks idle, so that an error logged late is
        // still caught. After that it goes on while an edit runs or waits, and the cap of 200
        // frames prevents an endless loop.
        for (int frames = 0; frames < 200 && (frames < 2 || front.IsRunningAsync || front.BufferedCount > 0); frames++)
        {
            scene.Step();
        }
    }
}
