using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>The process-wide buffers and the copies through which data reaches a mesh.</summary>
public class BufferPoolTests
{
    [Fact]
    public void The_pool_hands_out_the_same_full_size_items_and_the_tables_match_the_constants()
    {
        NativeCollectionsPool pool = NativeCollectionsPool.Instance;
        Assert.Same(pool, NativeCollectionsPool.Instance);
        MarchingCubesJob.Out o = pool.GetMCOut();
        Assert.Same(o, pool.GetMCOut());
        Assert.Equal(65532, o.outVertices.Length);
        Assert.Equal(65532, o.outTriangles.Length);
        Assert.Equal(65532, o.outUV4s.Length);
        Assert.Same(pool.GetMCTriTable(), pool.GetMCTriTable());
        Assert.Equal(MarchingCubesTables.ConstEdgeTable.ToArray(), pool.GetMCEdgeTable());
        Assert.Equal(MarchingCubesTables.ConstTriTable.ToArray(), pool.GetMCTriTable());
        Assert.Equal(MarchingCubesTables.ConstCorners.ToArray(), pool.GetMCCorners());
    }

    [Fact]
    public void Disposed_output_buffers_are_released_and_refused_by_a_new_job()
    {
        var o = MarchingCubesJob.Out.New();
        o.Dispose();
        Assert.True(o.IsDisposed);
        Assert.Empty(o.outVertices);
        Assert.Throws<ObjectDisposedException>(() => new MarchingCubesJob(
            MarchingCubesTables.ConstEdgeTable.ToArray(), MarchingCubesTables.ConstTriTable.ToArray(), MarchingCubesTables.ConstCorners.ToArray(),
            new AtomicCounter(1), new AtomicCounter(3), new Voxel[27], [], o,
            Vector3.One, Vector2.One, Vector3.Zero, 1, default, default, default, TerrainMaterialType.Standard));
    }

    [Fact]
    public void A_hand_over_gives_the_mesh_exactly_the_used_prefix()
    {
        var mesh = new Prospector.Platform.Mesh();
        lock (NativeCollectionsPool.BuildLock)
        {
            for (int i = 0; i < 4; i++)
            {
                DirectMeshAccess.VertexArray[i] = new Vector3(i, 0, 0);
                DirectMeshAccess.NormalArray[i] = Vector3.UnitY;
                DirectMeshAccess.ColorArray[i] = new Color(i, 0, 0, 1);
                DirectMeshAccess.Uv0Array[i] = new Vector2(i, 1);
            }
            DirectMeshAccess.TriangleArray[0] = 0;
            DirectMeshAccess.TriangleArray[1] = 1;
            DirectMeshAccess.TriangleArray[2] = 2;
            DirectMeshAccess.DirectSetTotal(mesh, 3, 3);
        }
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, mesh.Vertices.ToArray());
        Assert.Equal(3, mesh.Normals.Length);
        Assert.Equal(3, mesh.Colors.Length);
        Assert.Equal(new Vector2(2, 1), mesh.GetUVs2(0)[2]);
        Assert.Equal(new ushort[] { 0, 1, 2 }, mesh.Triangles.ToArray());
        Assert.Equal(65532, DirectMeshAccess.VertexArray.Length);
    }

    [Fact]
    public void The_list_pool_splits_four_component_entries_into_two_pairs()
    {
        Vector4[] source = [new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 9, 9, 9)];
        lock (NativeCollectionsPool.BuildLock)
        {
            ListPool.ToVector2Lists(source, 2, out List<Vector2> xy, out List<Vector2> zw);
            Assert.Equal(new[] { new Vector2(1, 2), new Vector2(5, 6) }, xy);
            Assert.Equal(new[] { new Vector2(3, 4), new Vector2(7, 8) }, zw);
            Assert.Equal(new[] { new Vector4(1, 2, 3, 4) }, ListPool.ToVector4List(source, 1));
        }
    }

    [Fact]
    public void A_byte_view_copies_into_voxels_record_by_record()
    {
        Voxel[] voxels = [new Voxel(1.5f) { Alteration = 3 }, new Voxel(-2f) { FirstTextureIndex = 7 }];
        byte[] bytes = MemoryMarshal.AsBytes(voxels.AsSpan()).ToArray();
        var copy = new Voxel[2];
        DirectNativeCollectionsAccess.CopyTo<Voxel>(bytes, copy);
        Assert.Equal(voxels, copy);

        // A strided view: each 8-byte record followed by 4 bytes of padding.
        var strided = new byte[24];
        bytes.AsSpan(0, 8).CopyTo(strided);
        bytes.AsSpan(8, 8).CopyTo(strided.AsSpan(12));
        var fromStrided = new Voxel[2];
        DirectNativeCollectionsAccess.CopyTo(strided, 12, fromStrided);
        Assert.Equal(voxels, fromStrided);
    }

    [Theory]
    [InlineData(15, 2)] // a torn last record: 15 bytes hold one voxel
    [InlineData(16, 3)]
    [InlineData(0, 1)]
    public void A_byte_view_of_another_length_is_refused(int byteCount, int destinationLength)
    {
        var destination = new Voxel[destinationLength];
        var error = Assert.Throws<ArgumentException>(() => DirectNativeCollectionsAccess.CopyTo<Voxel>(new byte[byteCount], destination));
        Assert.Equal("Source and destination arrays must have the same length", error.Message);
        Assert.All(destination, v => Assert.Equal(default, v));
    }

#if DEBUG

    public static TheoryData<string> SharedStorageUses() => ["vertex counter", "triangle counter", "UV list", "UV lists"];

    [Theory]
    [MemberData(nameof(SharedStorageUses))]
    public void Debug_builds_refuse_the_shared_build_storage_outside_the_build_lock(string use)
    {
        NativeCollectionsPool pool = NativeCollectionsPool.Instance;
        Vector4[] source = [new Vector4(1, 2, 3, 4)];
        Action act = use switch
        {
            "vertex counter" => () => pool.GetMCVertexCounter(0),
            "triangle counter" => () => pool.GetMCTriangleCounter(1),
            "UV list" => () => ListPool.ToVector4List(source, 1),
            _ => () => ListPool.ToVector2Lists(source, 1, out _, out _),
        };

        var error = Assert.Throws<InvalidOperationException>(act);
        Assert.Contains("outside NativeCollectionsPool.BuildLock", error.Message);
        lock (NativeCollectionsPool.BuildLock)
        {
            act();
        }
    }
#endif
}
