using System.Numerics;

namespace Prospector.Game;

/// <summary>
/// Places a claim's nuggets: the same seed always gives the same places, depths (0.5–4 m below the ground) and
/// weights. They lie in the level's open ground, clear of the track from the start to the station, of the station's
/// yard, of the rocks and the lamp, and apart from each other; deeper nuggets tend to be heavier.
/// </summary>
public static class NuggetField
{
    public const int DefaultCount = 8;
    public const float MinDepth = 0.5f;
    public const float MaxDepth = 4f;

    /// <summary>Bounds of the ground nuggets are placed in (x and z, world units).</summary>
    public const float AreaMin = 22f, AreaMax = 106f;

    /// <summary>Half width of the kept-clear track and radius of the kept-clear station yard.</summary>
    public const float TrackHalfWidth = 7f, StationClearance = 12f;

    /// <summary>Least distance between two nuggets and between a nugget and a rock or the lamp.</summary>
    public const float Spacing = 7f, ObstacleClearance = 3f;

    private static readonly Vector2[] Obstacles =
    [
        new(58f, 44f), new(71f, 47f), new(56f, 66f), new(74f, 58f), new(60f, 30f), new(59f, 58.5f),
    ];

    /// <summary>Least distance between a nugget and a tree.</summary>
    public const float TreeClearance = 3.5f;

    /// <summary>The nuggets of a claim of <paramref name="count"/> nuggets and seed <paramref name="seed"/>.</summary>
    public static BuriedNugget[] Place(int seed, int count) => Place(seed, count, []);

    /// <summary>
    /// The nuggets of a claim, kept <see cref="TreeClearance"/> away from the given trees (x, z), which must be the
    /// same on every load for the claim to come back the same.
    /// </summary>
    public static BuriedNugget[] Place(int seed, int count, ReadOnlySpan<Vector2> trees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 0);
        var random = new Random(seed);
        var nuggets = new BuriedNugget[count];
        int placed = 0;
        for (int attempt = 0; placed < count && attempt < 20000; attempt++)
        {
            var at = new Vector2(
                AreaMin + random.NextSingle() * (AreaMax - AreaMin),
                AreaMin + random.NextSingle() * (AreaMax - AreaMin));
            float depth = MinDepth + random.NextSingle() * (MaxDepth - MinDepth);
            float weight = 5f + depth * 9f + random.NextSingle() * 10f;
            // After a failed spacing check the spacing relaxes a little, so that any count finds room.
            float spacing = attempt < 5000 ? Spacing : Spacing * 0.5f;
            if (!IsClear(at) || !IsApart(at, nuggets, placed, spacing) || IsNear(at, trees, TreeClearance))
                continue;
            float surface = SurfaceHeight(at);
            nuggets[placed++] = new BuriedNugget(new Vector3(at.X, surface - depth, at.Y), depth, MathF.Round(weight, 1));
        }
        if (placed < count)
            Array.Resize(ref nuggets, placed);
        return nuggets;
    }

    /// <summary>Whether (x, z) is clear of the round's track, the station yard, the rocks and the lamp.</summary>
    public static bool IsClear(Vector2 at)
    {
        Vector2 start = new(LevelScene.PlayerStart.X, LevelScene.PlayerStart.Z);
        Vector2 station = new(LevelScene.StationSpot.X, LevelScene.StationSpot.Z);
        if (MathF.Abs(at.X - start.X) < TrackHalfWidth && at.Y > start.Y - 12f && at.Y < station.Y + 6f)
            return false;
        if (Vector2.Distance(at, station) < StationClearance)
            return false;
        foreach (Vector2 o in Obstacles)
        {
            if (Vector2.Distance(at, o) < ObstacleClearance)
                return false;
        }
        return true;
    }

    /// <summary>The level's ground height (world y) at (x, z).</summary>
    public static float SurfaceHeight(Vector2 at) =>
        LevelTerrain.HeightAt(at.X / LevelTerrain.Size.X, at.Y / LevelTerrain.Size.Z) * LevelTerrain.Size.Y;

    private static bool IsNear(Vector2 at, ReadOnlySpan<Vector2> points, float distance)
    {
        foreach (Vector2 p in points)
        {
            if (Vector2.Distance(at, p) < distance)
                return true;
        }
        return false;
    }

    private static bool IsApart(Vector2 at, BuriedNugget[] nuggets, int placed, float spacing)
    {
        for (int i = 0; i < placed; i++)
        {
            if (Vector2.Distance(at, new Vector2(nuggets[i].Position.X, nuggets[i].Position.Z)) < spacing)
                return false;
        }
        return true;
    }
}
