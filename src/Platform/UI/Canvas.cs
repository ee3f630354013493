using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Root of a screen-space UI: the <see cref="Graphic"/>s on its object and the active objects below it, drawn by the
/// host in hierarchy order (a parent before its children, children in order; later ones on top). Canvases draw in
/// increasing <see cref="SortOrder"/>. Each frame the canvas turns the engine's primary pointer button into clicks:
/// a press on a button and the release over the same button click it. Show or hide parts with their objects'
/// active flags. With a <see cref="ReferenceResolution"/> the canvas is laid out in that many units and scaled
/// to the screen by <see cref="ScaleFactor"/>, so the whole layout shows at any window size.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Graphic> scratch = new();
    private readonly List<Graphic> onObject = new();
    private Button? pressed;

    /// <summary>
    /// Drawing order among canvases: a higher one is drawn later, on top; equal orders keep scene order.
    /// </summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// The screen size the layout is made for (such as 1280×720); zero for a layout in screen pixels. Positions,
    /// sizes and font sizes below the canvas are then in these units.
    /// </summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>Screen pixels per layout unit: 1 without a reference resolution.</summary>
    public float ScaleFactor => ScaleFor(ReferenceResolution, Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>
    /// The scale that fits a layout made for <paramref name="reference"/> inside a screen of the given size: the
    /// smaller of the two ratios, so nothing of the layout leaves the screen; 1 for no reference or no screen.
    /// </summary>
    public static float ScaleFor(Vector2 reference, float width, float height)
    {
        if (!(reference.X > 0f && reference.Y > 0f && width > 0f && height > 0f)) return 1f;
        return MathF.Min(width / reference.X, height / reference.Y);
    }

    /// <summary>Whether the canvas takes pointer clicks from the engine's input.</summary>
    public bool HandlePointer { get; set; } = true;

    /// <summary>Fills <paramref name="results"/> with the active, enabled graphics in drawing order.</summary>
    public void GetGraphics(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Collect(Transform, results);
    }

    /// <summary>The topmost click-catching graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        GetGraphics(scratch);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            Graphic g = scratch[i];
            if (g.RaycastTarget && g.ScreenRect.Contains(point)) return g;
        }

        return null;
    }

    /// <summary>
    /// The button a click at a screen point would reach: that of the topmost click-catching graphic (on its object or
    /// the nearest above it, inside this canvas), if it can click; null otherwise.
    /// </summary>
    public Button? ButtonAt(Vector2 point)
    {
        Graphic? hit = Raycast(point);
        if (hit is null) return null;
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            Button? button = t.SceneObject.GetComponent<Button>();
            if (button is not null) return button.CanClick ? button : null;
            if (t == Transform) break;
        }

        return null;
    }

    /// <summary>Feeds one frame of primary-button pointer input: hover, press, and a click on release.</summary>
    public void ProcessPointer(Vector2 position, bool down, bool up)
    {
        Button? over = ButtonAt(position);
        GetGraphics(scratch);
        foreach (Graphic g in scratch)
        {
            Button? b = g.SceneObject.GetComponent<Button>();
            if (b is not null) b.IsHovered = b == over;
        }

        if (down)
        {
            if (pressed is not null) pressed.IsPressed = false;
            pressed = over;
            if (pressed is not null) pressed.IsPressed = true;
        }

        if (up)
        {
            Button? released = pressed;
            pressed = null;
            if (released is not null)
            {
                released.IsPressed = false;
                if (released == over) released.Click();
            }
        }
    }

    /// <summary>
    /// Turns this frame's primary pointer button into hover, press and click, unless <see cref="HandlePointer"/> is
    /// off.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (!HandlePointer) return;
        Input input = Engine.Input;
        ProcessPointer(input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0));
    }

    /// <summary>Lets go of a button held down on this canvas, without a click.</summary>
    protected internal override void OnDisable()
    {
        if (pressed is not null) pressed.IsPressed = false;
        pressed = null;
    }

    private void Collect(Transform t, List<Graphic> results)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        t.SceneObject.GetComponents(onObject);
        foreach (Graphic g in onObject)
        {
            if (g.IsActiveAndEnabled) results.Add(g);
        }

        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), results);
    }
}
