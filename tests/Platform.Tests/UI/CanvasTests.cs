/*
 * Tests canvas layout and button input on an 800 × 600 screen. Rects are worked out from anchors,
 * pivot, offset and size relative to the parent's rect, and the pointer is matched against those
 * rects. Pointer input is queued on the scripted backend and takes effect as engine.Step runs, so
 * a test queues its frames first, then steps, then reads the click count. MakeButton and Child
 * build the scene objects that the tests share.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.UI;

public sealed class CanvasTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so engine, backend and canvas
    /// are never shared between tests.
    /// </summary>
    private readonly Engine engine = new(new ManualClock(), new CapturingLogSink());
    private readonly ScriptedInputBackend backend = new();
    private readonly Canvas canvas;

    public CanvasTests()
    {
        engine.Input.Backend = backend;
        engine.Screen.Width = 800;
        engine.Screen.Height = 600;
        using (engine.Enter())
        {
            canvas = new SceneObject(engine, "Canvas").AddComponent<Canvas>();
        }
    }

    /// <summary>
    /// Size is the anchor span times the parent's size plus sizeDelta; the pivot point of the rect
    /// then sits at the anchor plus the offset, with y running down. For the top bar the anchors
    /// span 800 × 0, so the size is 800 - 20 = 780 by 30, and x is 400 - 0.5 × 780 = 10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect on an 800×600 screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(300, 250, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 40), new Rect(10, 20, 50, 40) }, // top-left
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 40), new Rect(740, 550, 50, 40) }, // bottom-right
        { Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(-20, 30), new Rect(10, 0, 780, 30) }, // top bar
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rect_follows_anchors_pivot_offset_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 offset, Vector2 size, Rect expected)
    {
        using (engine.Enter())
        {
            RectTransform rect = Child(canvas.Transform, "e").AddComponent<RectTransform>();
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.Pivot = pivot;
            rect.AnchoredPosition = offset;
            rect.SizeDelta = size;
            Assert.Equal(expected, rect.ScreenRect);
        }
    }

    [Fact]
    public void Child_rect_is_placed_inside_its_parent()
    {
        using (engine.Enter())
        {
            SceneObject panel = Child(canvas.Transform, "panel");
            RectTransform p = panel.AddComponent<RectTransform>();
            p.SetAnchor(Vector2.Zero);
            p.Pivot = Vector2.Zero;
            p.AnchoredPosition = new Vector2(100, 100);
            p.SizeDelta = new Vector2(200, 200);
            RectTransform c = Child(panel.Transform, "fill").AddComponent<RectTransform>();
            c.Stretch();
            // On a stretched rect sizeDelta is added to the parent's size: 200 - 20 = 180, which
            // leaves 10 free on each side and puts the corner at 110.
            c.SizeDelta = new Vector2(-20, -20);

            Assert.Equal(new Rect(110, 110, 180, 180), c.ScreenRect);
        }
    }

    [Fact]
    public void Press_and_release_over_A_button_clicks_it_once()
    {
        Button button = MakeButton("Start", new Vector2(400, 300));
        int clicks = 0;
        button.OnClick += () => clicks++;

        backend.Enqueue().PointerAt(400, 300).HoldPointer(0);
        // Moves while held but stays within the button, which covers x 320 to 480 and y 280 to
        // 320, so the press is kept.
        backend.Enqueue().PointerAt(405, 302).HoldPointer(0);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.True(button.IsPressed);
        // Holding alone does not click; the click comes with the release.
        Assert.Equal(0, clicks);

        backend.Enqueue().PointerAt(405, 302);
        engine.Step(0.1f);
        // This extra step has no queued frame of its own, so a count of 1 also shows that the
        // click is not repeated.
        engine.Step(0.1f);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Release_away_from_the_button_does_not_click()
    {
        Button button = MakeButton("Start", new Vector2(400, 300));
        int clicks = 0;
        button.OnClick += () => clicks++;

        backend.Enqueue().PointerAt(400, 300).HoldPointer(0);
        // The press began on the button, but the pointer comes up at (10, 10), outside it, which
        // cancels the click.
        backend.Enqueue().PointerAt(10, 10);
        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The flag is what Click() must return when called from code. It refuses a hidden or
    /// non-interactable button, but it does no hit test, so a covered button still accepts it.
    /// </summary>
    [Theory]
    [InlineData("hidden", false)]
    [InlineData("not interactable", false)]
    [InlineData("covered", true)]
    public void Button_that_cannot_be_reached_is_not_clicked(string situation, bool clickableInCode)
    {
        Button button = MakeButton("Start", new Vector2(400, 300));
        int clicks = 0;
        button.OnClick += () => clicks++;
        using (engine.Enter())
        {
            switch (situation)
            {
                case "hidden": button.SceneObject.SetActive(false); break;
                case "not interactable": button.Interactable = false; break;
                case "covered":
                    // Added after the button under the same parent, so it lies on top, and
                    // stretched so that its image takes the pointer everywhere on the canvas.
                    SceneObject cover = Child(canvas.Transform, "cover");
                    cover.AddComponent<RectTransform>().Stretch();
                    cover.AddComponent<Image>();
                    break;
            }
        }

        // A tap holds both press and release in one frame, so a single step is enough for a click.
        backend.Enqueue().PointerAt(400, 300).TapPointer(0);
        engine.Step(0.1f);

        Assert.Equal(0, clicks);
        Assert.Equal(clickableInCode, button.Click());
    }

    [Fact]
    public void Label_on_A_button_passes_clicks_to_it()
    {
        Button button = MakeButton("Continue", new Vector2(400, 300));
        int clicks = 0;
        button.OnClick += () => clicks++;
        using (engine.Enter())
        {
            SceneObject label = Child(button.Transform, "label");
            label.AddComponent<RectTransform>().Stretch();
            Text text = label.AddComponent<Text>();
            text.Content = "Continue";
            // Makes the label a pointer target itself. It fills the button and lies over it, so
            // the click has to pass from the label up to the Button on its parent.
            text.RaycastTarget = true;
        }

        backend.Enqueue().PointerAt(400, 300).TapPointer(0);
        engine.Step(0.1f);

        Assert.Equal(1, clicks);
        var drawn = new List<Graphic>();
        canvas.GetGraphics(drawn);
        Assert.IsType<Image>(drawn[0]);
        Assert.IsType<Text>(drawn[1]); // children draw over their parent
    }

    private Button MakeButton(string name, Vector2 centre)
    {
        using (engine.Enter())
        {
            SceneObject obj = Child(canvas.Transform, name);
            RectTransform rect = obj.AddComponent<RectTransform>();
            // Anchoring to the top-left corner makes the anchored position a plain screen
            // position. The pivot stays in the middle, so the given point is the button's centre.
            rect.SetAnchor(Vector2.Zero);
            rect.AnchoredPosition = centre;
            rect.SizeDelta = new Vector2(160, 40);
            obj.AddComponent<Image>().Color = Color.Gray;
            return obj.AddComponent<Button>();
        }
    }

    private SceneObject Child(Transform parent, string name)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }
}
