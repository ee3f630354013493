/*
 * Pins down the camera's conventions: +X to the right, +Y up in the world, and screen y growing
 * downwards. All tests use the camera made by View, whose numbers keep the arithmetic simple: the
 * vertical tangent is 1 and the horizontal one 2. WorldToScreen, the matrices, box culling and the
 * screen height measure are each checked against that geometry, and the matrices also against
 * WorldToScreen.
 */
using System.Numerics;

namespace Prospector.Desktop.Tests.Rendering;

public class RenderViewTests
{
    // At the origin looking along +Z, 90° vertical field of view, 200 × 100 pixels.
    private static RenderView View() => new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 90f, 0.5f, 100f, 200, 100);

    [Fact]
    public void Basis_keeps_plus_X_on_the_right_in_the_scenes_frame()
    {
        RenderView v = View();
        Assert.Equal(Vector3.UnitX, v.Right);
        Assert.Equal(Vector3.UnitY, v.Up);
        // At depth 5 the view is 10 units wide to each side, so x = 1 lands a tenth of the way
        // from centre to edge, at pixel 110. The point one unit up lands at pixel row 40.
        Assert.True(v.WorldToScreen(new Vector3(1f, 0f, 5f), 200, 100, out Vector2 right));
        Assert.True(right.X > 100f, "a point at +X shows right of centre");
        Assert.True(v.WorldToScreen(new Vector3(0f, 1f, 5f), 200, 100, out Vector2 up));
        Assert.True(up.Y < 50f, "a point above shows above centre (y down)");
        Assert.False(v.WorldToScreen(new Vector3(0f, 0f, -5f), 200, 100, out _));
    }

    [Fact]
    public void Projection_mirrors_X_so_raylibs_right_handed_look_at_shows_plus_X_on_the_right()
    {
        RenderView v = View();
        // Vector4.Transform multiplies a row vector, so both matrices are transposed before use,
        // and the view is applied before the projection.
        Matrix4x4 view = v.ViewMatrix, proj = v.ProjectionMatrix;
        // raylib matrices transform column vectors: clip = P · V · p, stored transposed in System.Numerics.
        Vector4 clip = Vector4.Transform(Vector4.Transform(new Vector4(1f, 0f, 5f, 1f), Matrix4x4.Transpose(view)), Matrix4x4.Transpose(proj));
        Assert.True(clip.X / clip.W > 0f, $"ndc x {clip.X / clip.W}");
        Assert.True(v.WorldToScreen(new Vector3(1f, 0f, 5f), 200, 100, out Vector2 s));
        // Maps pixels back to the −1..1 range: 110 / 200 · 2 − 1 = 0.1, which the matrix path must
        // reach too.
        Assert.Equal(s.X / 200f * 2f - 1f, clip.X / clip.W, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // ahead
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 150f, false)]   // past the far plane
    [InlineData(60f, 0f, 10f, false)]   // far to the right (horizontal half-angle is about 63°)
    [InlineData(15f, 0f, 10f, true)]    // inside the wider horizontal view
    [InlineData(0f, 15f, 10f, false)]   // above the 45° vertical half-angle
    public void Culling_keeps_boxes_that_may_show_and_drops_those_outside(float x, float y, float z, bool visible)
    {
        var c = new Vector3(x, y, z);
        // The box extends one unit each way, so the centre alone does not decide. For (0, 15, 10)
        // the lowest edge is y = 14, while the view reaches only 11 at the box's far side, z = 11.
        Assert.Equal(visible, View().MayBeVisible(c - Vector3.One, c + Vector3.One));
    }

    [Fact]
    public void Box_around_the_camera_is_visible()
    {
        // This box runs from z = −5 to 5, so some corners lie behind the eye; that must not be
        // enough to drop it.
        Assert.True(View().MayBeVisible(new Vector3(-5f), new Vector3(5f)));
    }

    [Fact]
    public void Screen_relative_height_halves_with_double_distance()
    {
        RenderView v = View();
        float near = v.ScreenRelativeHeight(new Vector3(0f, 0f, 10f), 2f);
        float far = v.ScreenRelativeHeight(new Vector3(0f, 0f, 20f), 2f);
        Assert.Equal(0.1f, near, 4); // 2 / (2 · 10 · tan 45°)
        Assert.Equal(near / 2f, far, 4);
    }
}
