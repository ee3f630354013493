/*
 * Tests how a canvas with a reference resolution maps its layout to the window. The scale is the
 * smaller of the width and height ratios, and the scaled layout is centred on the axis with room
 * to spare. The main test builds a button, checks the scale and the screen rects, then sends
 * pointer frames through a scripted input backend, so drawing and hit testing must agree on the
 * same rect. A second test covers the case where no ratio can be formed.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.UI;

/// <summary>A canvas laid out against a reference resolution and scaled to the window.</summary>
public sealed class CanvasScalingTests
{
    private static readonly Vector2 Reference = new(1280f, 720f);

    public static TheoryData<int, int, float, Rect> Screens => new()
    {
        // screen, scale, rect of a 260×64 button 20 units below the centre
        { 1280, 720, 1f, new Rect(510, 348, 260, 64) },
        { 640, 360, 0.5f, new Rect(255, 174, 130, 32) },
        { 1920, 1080, 1.5f, new Rect(765, 522, 390, 96) },
        // Too narrow for the height (800×500): the width decides, and the layout is centred top to bottom.
        { 800, 500, 0.625f, new Rect(318.75f, 242.5f, 162.5f, 40f) },
        // Wider than 16:9: the height decides.
        { 2560, 720, 1f, new Rect(1150, 348, 260, 64) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Layout_scales_with_the_screen_and_A_click_lands_on_the_scaled_button(int width, int height, float scale, Rect expected)
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var backend = new ScriptedInputBackend();
        engine.Input.Backend = backend;
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        Canvas canvas;
        RectTransform rect;
        RectTransform corner;
        Button button;
        Text label;
        using (engine.Enter())
        {
            canvas = new SceneObject(engine, "Canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = Reference;
            var obj = new SceneObject(engine, "Start");
            obj.Transform.SetParent(canvas.Transform, false);
            rect = obj.AddComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2(0f, 20f);
            rect.SizeDelta = new Vector2(260f, 64f);
            obj.AddComponent<Image>();
            button = obj.AddComponent<Button>();
            label = obj.AddComponent<Text>();

            // An element in the reference layout's bottom-right corner stays on screen.
            var cornerObj = new SceneObject(engine, "Corner");
            cornerObj.Transform.SetParent(canvas.Transform, false);
            corner = cornerObj.AddComponent<RectTransform>();
            // Offsets count from the centre, so this 100 × 40 element ends exactly at 1280 × 720
            // in the reference layout. A scale even slightly too large would push it off the
            // screen.
            corner.AnchoredPosition = new Vector2(640f - 50f, 360f - 20f);
            corner.SizeDelta = new Vector2(100f, 40f);
        }

        Assert.Equal(scale, canvas.ScaleFactor, 5);
        Assert.Equal(scale, label.ScaleFactor, 5);
        AssertRect(expected, rect.ScreenRect);
        Rect c = corner.ScreenRect;
        Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.Width <= width + 0.01f && c.Y + c.Height <= height + 0.01f, $"corner {c} off a {width}×{height} screen");

        int clicks = 0;
        button.OnClick += () => clicks++;
        Vector2 inside = expected.Center;
        // Just outside the scaled button, where the unscaled one would still be.
        Vector2 outside = new(expected.X + expected.Width + 2f, expected.Center.Y);
        // Four frames: press and release outside, then press and release inside. A frame without
        // HoldPointer has the pointer up, so only the second pair may click.
        backend.Enqueue().PointerAt(outside.X, outside.Y).HoldPointer(0);
        backend.Enqueue().PointerAt(outside.X, outside.Y);
        backend.Enqueue().PointerAt(inside.X, inside.Y).HoldPointer(0);
        backend.Enqueue().PointerAt(inside.X, inside.Y);
        for (int i = 0; i < 4; i++) engine.Step(0.1f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// With a zero reference or a zero screen the ratio would divide by zero or collapse the layout
    /// to nothing, so the scale falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 800, 500)]
    [InlineData(1280f, 720f, 0, 0)]
    public void Without_A_reference_or_A_screen_one_layout_unit_is_one_pixel(float refW, float refH, int width, int height)
    {
        Assert.Equal(1f, Canvas.ScaleFor(new Vector2(refW, refH), width, height));
    }

    /// <summary>
    /// Compares to three decimals, because scaled rects come from float arithmetic.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
