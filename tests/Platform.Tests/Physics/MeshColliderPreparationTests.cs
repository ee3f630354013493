/*
 * Casts a ray down at a collider after a mesh is handed over and reads from the hit height which
 * geometry the collider answers with. Both tests build flat squares at heights 1 and −2 and follow
 * one order inside the engine scope: Prepare with the raw arrays, fill the mesh, SealPrepared,
 * then assign SharedMesh. The first test breaks that order in different ways, and the second
 * repeats it unbroken to measure allocation.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

/// <summary>
/// A mesh collider can have the hierarchy of its next mesh built ahead, from the data that mesh is being filled
/// with; handing the mesh over takes it only when the mesh, at its sealed version, is the one prepared for.
/// </summary>
public class MeshColliderPreparationTests
{
    /// <summary>A flat square of 8 × 8 one-metre cells at height <paramref name="y"/>, three vertices per triangle.</summary>
    private static (Vector3[] Positions, int[] Triangles) Square(float y)
    {
        var positions = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++)
            {
                // Corners a, c, d and a, d, b wind so that both normals point up, towards the
                // downward test ray. The 64 cells give 128 triangles and 384 vertices.
                Vector3 a = new(i, y, j), b = new(i + 1, y, j), c = new(i, y, j + 1), d = new(i + 1, y, j + 1);
                positions.AddRange([a, c, d, a, d, b]);
            }
        }
        // No vertex is shared, so the index list is simply 0, 1, 2 and so on.
        return ([.. positions], [.. Enumerable.Range(0, positions.Count)]);
    }

    private static void Fill(Mesh mesh, (Vector3[] Positions, int[] Triangles) data)
    {
        mesh.SetVertices(data.Positions);
        mesh.SetTriangles(data.Triangles);
    }

    public enum Case { Sealed, ChangedAfterSeal, NeverSealed, OtherMeshFirst, CountsDiffer }

    /// <summary>
    /// Outside the Sealed case the mesh ends at −2 while the preparation was made at 1, so a stale
    /// hierarchy would show up as a hit at height 1.
    /// </summary>
    [Theory]
    [InlineData(Case.Sealed, 1f)]
    [InlineData(Case.ChangedAfterSeal, -2f)]
    [InlineData(Case.NeverSealed, -2f)]
    [InlineData(Case.OtherMeshFirst, -2f)]
    [InlineData(Case.CountsDiffer, -2f)]
    public void Only_the_sealed_mesh_takes_the_prepared_hierarchy(Case @case, float expectedHeight)
    {
        using var s = new PhysicsScene();
        var high = Square(1f);
        var low = Square(-2f);
        MeshCollider collider = s.AddMesh("ground", Vector3.Zero, new Mesh("start"));
        var mesh = new Mesh("next");
        using (s.Engine.Enter())
        {
            // Prepared from the high square; what the mesh finally holds depends on the case.
            collider.Prepare(mesh, high.Positions, high.Triangles);
            switch (@case)
            {
                case Case.Sealed:
                    Fill(mesh, high);
                    collider.SealPrepared(mesh);
                    break;
                case Case.ChangedAfterSeal:
                    Fill(mesh, high);
                    collider.SealPrepared(mesh);
                    // The vertex count stays at 384, so counts alone could not reveal this change.
                    mesh.SetVertices(low.Positions);
                    break;
                case Case.NeverSealed:
                    Fill(mesh, low);
                    break;
                case Case.OtherMeshFirst:
                    Fill(mesh, high);
                    collider.SealPrepared(mesh);
                    var other = new Mesh("other");
                    Fill(other, low);
                    // Assigning a different mesh drops the preparation, even though it was sealed
                    // for the first one.
                    collider.SharedMesh = other;
                    Assert.False(collider.HasPrepared);
                    Fill(mesh, low);
                    break;
                case Case.CountsDiffer:
                    // Cuts off the last cell, two triangles with six vertices, so sealing finds
                    // other counts than those prepared and discards the preparation.
                    Fill(mesh, (low.Positions[..^6], low.Triangles[..^6]));
                    collider.SealPrepared(mesh);
                    Assert.False(collider.HasPrepared);
                    break;
            }
            collider.SharedMesh = mesh;
        }

        Assert.False(collider.HasPrepared);
        // The ray meets cell (3, 4) off its edges and diagonal, and well away from the cell that
        // CountsDiffer removes.
        Assert.True(s.Physics.Raycast(new Vector3(3.3f, 10f, 4.6f), -Vector3.UnitY, out RaycastHit hit, 30f));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(expectedHeight, hit.Point.Y, 4);
        // CountsDiffer leaves 126 triangles, and adding 2 brings it to the same 128.
        Assert.Equal(128, collider.TriangleCount + (@case == Case.CountsDiffer ? 2 : 0));
    }

    [Fact]
    public void Preparing_and_handing_over_meshes_in_turn_allocates_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        var squares = new[] { Square(1f), Square(-2f) };
        MeshCollider collider = s.AddMesh("ground", Vector3.Zero, new Mesh("start"));
        var meshes = new[] { new Mesh("a"), new Mesh("b") };
        long allocated = 0;
        using (s.Engine.Enter())
        {
            for (int round = 0; round < 40; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Mesh mesh = meshes[round % 2];
                var data = squares[round % 2];
                collider.Prepare(mesh, data.Positions, data.Triangles);
                Fill(mesh, data);
                collider.SealPrepared(mesh);
                collider.SharedMesh = mesh;
                // The first 20 rounds let buffers grow for both meshes; only the later 20 count.
                if (round >= 20) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.Equal(0, allocated);
        Assert.True(s.Physics.Raycast(new Vector3(3.3f, 10f, 4.6f), -Vector3.UnitY, out RaycastHit hit, 30f));
        // The last round, 39, is odd and so hands over the square at −2.
        Assert.Equal(-2f, hit.Point.Y, 4);
    }
}
