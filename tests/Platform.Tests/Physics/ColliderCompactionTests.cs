/*
 * Drives real physics steps over mesh colliders and watches when `IsCompact` flips and how
 * `SettlingCount` moves. The tests build bowl meshes whose triangles share no vertices, so that
 * compaction has duplicates to remove, and place them in a fresh scene per test. Step counts are
 * written relative to `Settle`, and mesh or component changes after setup are made inside
 * `Engine.Enter()`. Repeating the same rays before and after compaction shows that query results
 * stay identical, and the last test checks that the cycle stops allocating once its buffers have
 * grown.
 */
using System.Numerics;
using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Physics;

/// <summary>
/// Mesh colliders build without welding and are compacted by the physics steps once they have gone unrebuilt
/// for the settle time: a few per step, oldest first, never one that is being rebuilt, and no longer one that
/// was disabled or destroyed.
/// </summary>
public class ColliderCompactionTests
{
    private const int Settle = Prospector.Platform.Physics.SettleSteps;

    /// <summary>A bowl of n×n cells, three vertices of its own per triangle (as marching cubes leaves a chunk).</summary>
    private static Mesh DugMesh(int n, float depth = 3f)
    {
        // The grid is 0.5 * n wide, so c = 0.25 * n is both its centre and the bowl's radius. The
        // dip is `depth` at the centre and fades to zero at distance c, leaving only the sine
        // ripple beyond. For n = 20 the mesh spans 10 units and is deepest at (5, 5).
        Vector3 At(int i, int j)
        {
            float x = i * 0.5f, z = j * 0.5f, c = 0.25f * n;
            float r2 = ((x - c) * (x - c)) + ((z - c) * (z - c));
            return new Vector3(x, 0.3f * MathF.Sin(x) - depth * MathF.Max(0f, 1f - r2 / (c * c)), z);
        }

        var v = new List<Vector3>();
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 a = At(i, j), b = At(i + 1, j), c = At(i, j + 1), d = At(i + 1, j + 1);
                v.AddRange([a, c, d, a, d, b]);
            }
        }
        // Indices simply count up, since no vertex is shared. There are 6 * n * n of them, so n
        // may be at most 104 (64,896 vertices); at 105 the cast to ushort would wrap and point at
        // wrong vertices.
        var t = new ushort[v.Count];
        for (int k = 0; k < t.Length; k++) t[k] = (ushort)k;
        var mesh = new Mesh("dug");
        mesh.SetVertices([.. v]);
        mesh.SetTriangles(t);
        return mesh;
    }

    /// <summary>
    /// Casts 200 downward, slanted rays from 8 above a square at `at`. The fixed seed repeats the
    /// same rays on every call, so two result lists can be compared index by index. Misses are
    /// dropped, which is why callers compare counts first.
    /// </summary>
    private static List<RaycastHit> CastGrid(PhysicsScene s, Vector3 at, float size)
    {
        var hits = new List<RaycastHit>();
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            Vector3 o = at + new Vector3(rng.NextSingle() * size, 8f, rng.NextSingle() * size);
            Vector3 d = new(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f);
            if (s.Physics.Raycast(o, d, out RaycastHit hit, 30f)) hits.Add(hit);
        }
        return hits;
    }

    [Fact]
    public void A_collider_left_alone_for_the_settle_time_is_compacted_while_one_rebuilt_every_frame_is_not()
    {
        using var s = new PhysicsScene();
        MeshCollider still = s.AddMesh("still", Vector3.Zero, DugMesh(20));
        Mesh dugMesh = DugMesh(20, 4f);
        MeshCollider digging = s.AddMesh("digging", new Vector3(20, 0, 0), dugMesh);
        Assert.False(still.IsCompact);
        Assert.False(digging.IsCompact);
        long looseBytes = still.RetainedBytes;
        List<RaycastHit> before = CastGrid(s, Vector3.Zero, 10f);
        Assert.True(before.Count > 100, $"only {before.Count} rays hit");
        Assert.All(before, h => Assert.Same(still, h.Collider));

        // One frame of digging. The positions are unchanged, as only the new version matters, and
        // the ray goes down through the middle of the digging mesh. The query must come before the
        // step, so that each step finds a collider that was just rebuilt.
        void DigFrame()
        {
            using (s.Engine.Enter()) dugMesh.SetVertices(dugMesh.Vertices.ToArray()); // a new mesh version
            s.Physics.Raycast(new Vector3(25, 8, 5), -Vector3.UnitY, 30f);       // the query rebuilds it
            s.Step();
        }

        for (int i = 0; i < Settle - 1; i++) DigFrame();
        Assert.False(still.IsCompact);
        for (int i = 0; i < 3 * Settle; i++) DigFrame();
        Assert.True(still.IsCompact);
        Assert.False(digging.IsCompact);
        Assert.True(still.RetainedBytes < looseBytes * 3 / 5, $"{still.RetainedBytes} of {looseBytes} bytes kept");

        List<RaycastHit> after = CastGrid(s, Vector3.Zero, 10f);
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Same(before[i].Collider, after[i].Collider);
            // Exact equality, with no tolerance: compaction may change storage but not a single
            // bit of a hit.
            Assert.Equal(before[i].Distance, after[i].Distance);
            Assert.Equal(before[i].Point, after[i].Point);
            Assert.Equal(before[i].Normal, after[i].Normal);
        }

        // Once the digging stops, it settles too.
        s.Step(Settle + 1);
        Assert.True(digging.IsCompact);
        Assert.Equal(0, s.Physics.SettlingCount);
    }

    [Fact]
    public void Settled_colliders_are_compacted_a_few_per_step_oldest_first()
    {
        using var s = new PhysicsScene();
        var colliders = new List<MeshCollider> { s.AddMesh("chunk0", Vector3.Zero, DugMesh(8)) };
        s.Step();
        for (int i = 1; i < 6; i++) colliders.Add(s.AddMesh("chunk" + i, new Vector3(12 * i, 0, 0), DugMesh(8)));
        s.Step(3);
        // The first was queued a step before the others: rebuilt now, it settles after all of them.
        using (s.Engine.Enter()) colliders[0].SharedMesh = DugMesh(8, 1f);

        // Records each collider once, at the step where it is first seen compact. Colliders
        // finishing in the same step are listed by index, so index 0 coming last proves it was
        // compacted in a later step than all the others.
        var order = new List<int>();
        int busiest = 0;
        for (int step = 0; step < 2 * Settle && order.Count < colliders.Count; step++)
        {
            s.Step();
            int compactedThisStep = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                if (colliders[i].IsCompact && !order.Contains(i))
                {
                    order.Add(i);
                    compactedThisStep++;
                }
            }
            busiest = Math.Max(busiest, compactedThisStep);
        }
        // Five colliders become due close together, enough of a backlog for the per-step limit to
        // be reached.
        Assert.Equal(Prospector.Platform.Physics.CompactionsPerStep, busiest);
        Assert.Equal([1, 2, 3, 4, 5, 0], order);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_leave_the_queue_and_a_re_enabled_one_settles_again()
    {
        using var s = new PhysicsScene();
        MeshCollider kept = s.AddMesh("kept", Vector3.Zero, DugMesh(8));
        MeshCollider disabled = s.AddMesh("disabled", new Vector3(10, 0, 0), DugMesh(8));
        MeshCollider destroyed = s.AddMesh("destroyed", new Vector3(20, 0, 0), DugMesh(8));
        Assert.Equal(3, s.Physics.SettlingCount);
        using (s.Engine.Enter())
        {
            disabled.Enabled = false;
            SceneObject.DestroyImmediate(destroyed.SceneObject);
        }
        // The count drops at once, without a step in between.
        Assert.Equal(1, s.Physics.SettlingCount);

        s.Step(Settle + 1);
        Assert.True(kept.IsCompact);
        Assert.False(disabled.IsCompact);
        Assert.Equal(0, s.Physics.SettlingCount);

        using (s.Engine.Enter()) disabled.Enabled = true;
        Assert.Equal(1, s.Physics.SettlingCount);
        s.Step(Settle + 1);
        Assert.True(disabled.IsCompact);
    }

    [Fact]
    public void Colliders_rebuilt_in_turn_and_compacted_in_between_allocate_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        const int count = 40; // each rebuilt every 40 frames: settled and compacted 30 frames after each rebuild
        var colliders = new MeshCollider[count];
        var meshes = new Mesh[count];
        for (int i = 0; i < count; i++)
        {
            meshes[i] = DugMesh(6 + (i % 5));
            colliders[i] = s.AddMesh("chunk" + i, new Vector3(8 * i, 0, 0), meshes[i]);
        }
        int frame = 0;
        int compactions = 0;
        void Frames()
        {
            // `frame` carries over between calls, so each call continues the rotation for another
            // 200 frames, five rounds of the 40 colliders.
            for (int end = frame + 200; frame < end; frame++)
            {
                MeshCollider c = colliders[frame % count];
                // The mesh index shifts by one each round, so a collider gets a different mesh,
                // usually of another size: collider 3 takes mesh 3 at frame 3 and mesh 4 at frame
                // 43.
                using (s.Engine.Enter()) c.SharedMesh = meshes[(frame / count + frame) % count];
                s.Physics.Step(Dt);
                // Looks at the collider rebuilt `Settle` + 1 frames ago; adding `count` keeps the
                // index from going negative in the first frames. `Settle` + 1 must stay below
                // `count`, or colliders would be rebuilt again before they are looked at.
                if (colliders[(frame + count - Settle - 1) % count].IsCompact) compactions++;
            }
        }

        using (s.Engine.Enter())
        {
            // Two unmeasured calls let buffers grow to the sizes the rotation needs. The counter
            // is then reset so that it covers only the measured frames.
            Frames();
            Frames();
            compactions = 0;
            Assert.Equal(0, ThreadAllocation.Quietest(Frames));
        }
        // Without this, zero allocation could also mean that nothing was compacted.
        Assert.True(compactions > 100, $"{compactions} compactions seen");
    }

    private const float Dt = EngineFixture.Dt;
}
