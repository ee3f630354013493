/*
 * Assembles meshes from a marching cubes output by way of shared staging arrays, and checks two
 * meshes for byte equality. Full and Simple each copy the output into the arrays of
 * DirectMeshAccess, hand these to a new mesh and then set its bounds; AssertSame compares the
 * result with the mesh under test. The arrays are static, so both builders fill and use them under
 * NativeCollectionsPool.BuildLock. A caller that already holds this lock can still call them,
 * since the lock is re-entrant, and holding it keeps other builders that take it out between the
 * build under test and the comparison.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>
/// The mesh assembly as it was done through the staging arrays and lists (output → staging → mesh), kept as the
/// reference the one-pass assembly must match byte for byte, and a comparison of two meshes attribute by attribute.
/// </summary>
internal static class StagedMeshReference
{
    /// <summary>The full visual mesh of an output, assembled through <see cref="DirectMeshAccess"/> and <see cref="ListPool"/>.</summary>
    public static Prospector.Platform.Mesh? Full(QuarrixSystem system, MarchingCubesJob.Out o, int vertexCount, int triangleCount)
    {
        // A null result is part of the reference: AssertSame then demands that the other mesh is
        // null too.
        if (vertexCount < 3 || triangleCount < 1)
        {
            return null;
        }

        var mesh = new Prospector.Platform.Mesh();
        lock (NativeCollectionsPool.BuildLock)
        {
            o.outVertices.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.VertexArray);
            o.outTriangles.AsSpan(0, triangleCount).CopyTo(DirectMeshAccess.TriangleArray);
            o.outNormals.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.NormalArray);
            o.outColors.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.ColorArray);
            o.outUV1s.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.Uv0Array);
            o.outInfos.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.InfoArray);
            TerrainData tData = system.Terrain.TerrainData;
            // Vertices whose info is OnSurface or lower take the terrain's own normal at their
            // first UV, and the rest keep the normal of the output. This has to follow the copies,
            // which would overwrite it, and precede DirectSetTotal.
            for (int i = 0; i < vertexCount; i++)
            {
                if (DirectMeshAccess.InfoArray[i] <= Voxel.OnSurface)
                {
                    Vector2 uv = DirectMeshAccess.Uv0Array[i];
                    DirectMeshAccess.NormalArray[i] = tData.GetInterpolatedNormal(uv.X, uv.Y);
                }
            }

            DirectMeshAccess.DirectSetTotal(mesh, vertexCount, triangleCount);
            // HDRP spreads the one Vector4 stream outUV2s over channels 2 and 3 as Vector2 pairs.
            // The other layouts put outUV2s, outUV3s and outUV4s whole into channels 1, 2 and 3.
            if (system.MaterialType == TerrainMaterialType.HDRP)
            {
                ListPool.ToVector2Lists(o.outUV2s, vertexCount, out List<Vector2> xy, out List<Vector2> zw);
                mesh.SetUVs(2, CollectionsMarshal.AsSpan(xy));
                mesh.SetUVs(3, CollectionsMarshal.AsSpan(zw));
            }
            else
            {
                mesh.SetUVs(1, ListPool.ToVector4List(o.outUV2s, vertexCount).ToArray());
                mesh.SetUVs(2, ListPool.ToVector4List(o.outUV3s, vertexCount).ToArray());
                mesh.SetUVs(3, ListPool.ToVector4List(o.outUV4s, vertexCount).ToArray());
            }
        }

        // The visual mesh takes the chunk's bounds from the system, whereas Simple computes them
        // from its vertices.
        mesh.Bounds = system.GetChunkBounds();
        if (system.MaterialType == TerrainMaterialType.CTS)
        {
            mesh.RecalculateTangents();
        }

        return mesh;
    }

    /// <summary>The collider variant (positions, normals, triangles, vertex bounds) through the staging arrays.</summary>
    public static Prospector.Platform.Mesh? Simple(MarchingCubesJob.Out o, int vertexCount, int triangleCount)
    {
        if (vertexCount < 3 || triangleCount < 3)
        {
            return null;
        }

        var mesh = new Prospector.Platform.Mesh();
        lock (NativeCollectionsPool.BuildLock)
        {
            o.outVertices.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.VertexArray);
            o.outTriangles.AsSpan(0, triangleCount).CopyTo(DirectMeshAccess.TriangleArray);
            o.outNormals.AsSpan(0, vertexCount).CopyTo(DirectMeshAccess.NormalArray);
            DirectMeshAccess.DirectSet(mesh, vertexCount, triangleCount);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Every attribute of <paramref name="actual"/> holds the bytes of <paramref name="expected"/>.</summary>
    public static void AssertSame(Prospector.Platform.Mesh? expected, Prospector.Platform.Mesh? actual)
    {
        // With one mesh missing the flags differ and the assert fails; with both missing it
        // passes, and the return avoids reading from null.
        if (expected is null || actual is null)
        {
            Assert.Equal(expected is null, actual is null);
            return;
        }

        Assert.Equal(expected.VertexCount, actual.VertexCount);
        Same(expected.Vertices, actual.Vertices, "positions");
        Same(expected.Normals, actual.Normals, "normals");
        Same(expected.Tangents, actual.Tangents, "tangents");
        Same(expected.Colors, actual.Colors, "colours");
        Same(expected.Triangles, actual.Triangles, "triangles");
        // The dimension is compared as well as the values, so a channel stored as Vector2 does not
        // pass for one stored as Vector4.
        for (int channel = 0; channel < Prospector.Platform.Mesh.UVChannelCount; channel++)
        {
            Assert.Equal(expected.GetUVDimension(channel), actual.GetUVDimension(channel));
            Same(expected.GetUVs2(channel), actual.GetUVs2(channel), "uv" + channel);
            Same(expected.GetUVs4(channel), actual.GetUVs4(channel), "uv" + channel);
        }

        Same<Bounds>([expected.Bounds], [actual.Bounds], "bounds");
    }

    /// <summary>
    /// Comparing bytes is stricter than comparing floats: 0 and −0 differ, while NaNs with equal
    /// bits match. Spans of different length also count as different.
    /// </summary>
    private static void Same<T>(ReadOnlySpan<T> expected, ReadOnlySpan<T> actual, string what) where T : struct =>
        Assert.True(MemoryMarshal.AsBytes(expected).SequenceEqual(MemoryMarshal.AsBytes(actual)), what + " differ");
}
