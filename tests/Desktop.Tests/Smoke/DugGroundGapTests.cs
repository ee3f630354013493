using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Prospector.Game;

namespace Prospector.Desktop.Tests.Smoke;

/// <summary>
/// Dug ground leaves no gap: the window is cleared to pure magenta, the sandbox digs its trench by itself, and the
/// last frame, seen from either side and end of the trench, shows not one magenta pixel under the horizon.
/// </summary>
public class DugGroundGapTests
{
    private const int Frames = 420, Width = 960, Height = 540;
    private const float FieldOfView = 60f;

    /// <summary>Middle of the trench the self-digging path cuts (x, z; the height follows the ground).</summary>
    private static readonly Vector2 Trench = new(252f, 245f);

    public static TheoryData<string, float, float, float> Views => new()
    {
        // Name, then the eye's offset from the trench's middle along x and z and its height above the ground there.
        { "far-side", 0f, 36f, 16f },
        // Far enough (about 90 units) that the trench's chunks are drawn at different levels of detail.
        { "east-far", 88f, 0f, 27f },
        { "west-end-low", -36f, -8f, 10f },
    };

    [XvfbTheory]
    [MemberData(nameof(Views))]
    public void The_sandbox_trench_shows_no_clear_colour_under_the_horizon(string name, float dx, float dz, float up)
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-gaps-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Platform.TerrainData ground = SandboxTerrain.Create();
            Vector3 target = OnGround(ground, Trench) - new Vector3(0f, 1.5f, 0f);
            Vector3 eye = OnGround(ground, Trench + new Vector2(dx, dz));
            eye.Y = MathF.Max(eye.Y, target.Y) + up;

            string shot = Path.Combine(folder, name + ".png");
            string view = string.Join(',', new[] { eye.X, eye.Y, eye.Z, target.X, target.Y, target.Z }.Select(f => f.ToString("R", CultureInfo.InvariantCulture)));
            var (code, output, errors) = ProspectorProcess.Run(
                ["--demo-dig", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--clear-color", "255,0,255", "--view", view,
                 "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--width", Width.ToString(CultureInfo.InvariantCulture),
                 "--height", Height.ToString(CultureInfo.InvariantCulture)],
                TimeSpan.FromMinutes(5), underXvfb: true);
            Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
            Match meshes = Regex.Match(output, @"(\d+) meshes");
            Assert.True(meshes.Success && int.Parse(meshes.Groups[1].Value, CultureInfo.InvariantCulture) >= 3, "no dug chunks drawn:\n" + output);

            var (width, height, rgba) = PngReader.Read(shot);
            Assert.Equal((Width, Height), (width, height));
            int horizon = HorizonRow(eye, target, height);
            Assert.InRange(horizon, 0, height / 2);
            var (count, first) = CountMagenta(rgba, width, horizon, height);
            if (count > 0) KeepForInspection(shot, name);
            Assert.True(count == 0, $"{count} pixels of the clear colour under the horizon (row {horizon}), the first at {first}: a gap in the ground");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Vector3 OnGround(Platform.TerrainData data, Vector2 xz) =>
        new(xz.X, data.GetInterpolatedHeight(xz.X / data.Size.X, xz.Y / data.Size.Z), xz.Y);

    /// <summary>The first screen row under the horizon, as the renderer's view projects it.</summary>
    private static int HorizonRow(Vector3 eye, Vector3 target, int height)
    {
        var view = new RenderView(eye, target - eye, Vector3.UnitY, FieldOfView, 0.2f, 1400f, Width, height);
        float ndcY = -view.Forward.Y / (view.TanHalfFovY * view.Up.Y);
        return Math.Clamp((int)MathF.Ceiling((0.5f - ndcY * 0.5f) * height) + 1, 0, height);
    }

    private static (int Count, (int X, int Y) First) CountMagenta(byte[] rgba, int width, int fromRow, int toRow)
    {
        int count = 0;
        (int, int) first = (-1, -1);
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (rgba[i] != 255 || rgba[i + 1] != 0 || rgba[i + 2] != 255) continue;
                if (count++ == 0) first = (x, y);
            }
        return (count, first);
    }

    /// <summary>A failing frame is worth looking at: copied to the temporary folder, named in the output.</summary>
    private static void KeepForInspection(string shot, string name)
    {
        string kept = Path.Combine(Path.GetTempPath(), "prospector-gap-" + name + ".png");
        File.Copy(shot, kept, overwrite: true);
        Console.Error.WriteLine("Frame with gaps kept at " + kept);
    }
}
