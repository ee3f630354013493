using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

public partial struct MarchingCubesJob
{
    /// <summary>
    /// The ten output buffers of an extraction, <see cref="Capacity"/> entries each.
    /// </summary>
    /// <remarks>
    /// Lifetime: one instance per process, created on first request by <see cref="NativeCollectionsPool"/> and
    /// kept until the pool is disposed. Every extraction overwrites the buffers from index 0, so only the
    /// first vertex-count (or triangle-index-count) entries are meaningful, and only until the next
    /// extraction. Threading: written by the worker threads of one extraction at a time (each invocation
    /// only into the slots it reserved), read by the main thread after the extraction was waited for.
    /// </remarks>
    public sealed class Out : IDisposable
    {
        /// <summary>Entries per buffer: the most vertices, and the most triangle indices, of one mesh.</summary>
        public const int Capacity = 65532;

        /// <summary>Vertex positions, chunk-local metres: voxel cell coordinates × (hs.x, 1, hs.z) from the chunk origin.</summary>
        public Vector3[] outVertices;
        /// <summary>Vertex normals from the value gradient, in grid units, pointing from the solid into the air (zero where it vanishes).</summary>
        public Vector3[] outNormals;
        /// <summary>Alteration code of the voxel that governs each vertex; written by a full output only.</summary>
        public uint[] outInfos;
        /// <summary>Triangle indices into the vertex buffers, three per triangle.</summary>
        public int[] outTriangles;
        /// <summary>Terrain UV of each vertex (its terrain-local x and z over the terrain's size, 0–1 on the terrain): the mesh's UV set 0.</summary>
        public Vector2[] outUV1s;
        /// <summary>Vertex colours: weights of terrain layers 0–3, or the packed form of <see cref="TerrainMaterialType.MicroSplat"/>.</summary>
        public Color[] outColors;
        /// <summary>The mesh's UV set 1: weights of layers 4–7, or packed weights for <see cref="TerrainMaterialType.MicroSplat"/>.</summary>
        public Vector4[] outUV2s;
        /// <summary>The mesh's UV set 2: weights of layers 8–11, or packed weights for <see cref="TerrainMaterialType.MicroSplat"/>.</summary>
        public Vector4[] outUV3s;
        /// <summary>The mesh's UV set 3: weights of layers 12–15 (zeros for <see cref="TerrainMaterialType.MicroSplat"/>).</summary>
        public Vector4[] outUV4s;
        /// <summary>
        /// The voxel that governs each vertex; written instead of the UVs and colours by an extraction that leaves them
        /// to the mesh assembly (<see cref="DeferAttributes"/>).
        /// </summary>
        public Voxel[] outVoxels;

        private Out()
        {
            outVertices = GC.AllocateUninitializedArray<Vector3>(Capacity);
            outNormals = GC.AllocateUninitializedArray<Vector3>(Capacity);
            outInfos = GC.AllocateUninitializedArray<uint>(Capacity);
            outTriangles = GC.AllocateUninitializedArray<int>(Capacity);
            outUV1s = GC.AllocateUninitializedArray<Vector2>(Capacity);
            outColors = GC.AllocateUninitializedArray<Color>(Capacity);
            outUV2s = GC.AllocateUninitializedArray<Vector4>(Capacity);
            outUV3s = GC.AllocateUninitializedArray<Vector4>(Capacity);
            outUV4s = GC.AllocateUninitializedArray<Vector4>(Capacity);
            outVoxels = GC.AllocateUninitializedArray<Voxel>(Capacity);
        }

        /// <summary>True once <see cref="Dispose"/> has released the buffers.</summary>
        public bool IsDisposed { get; private set; }

        /// <summary>Creates the ten buffers with uninitialised contents.</summary>
        public static Out New() => new();

        /// <summary>Releases all ten buffers.</summary>
        public void Dispose()
        {
            IsDisposed = true;
            outVertices = [];
            outNormals = [];
            outInfos = [];
            outTriangles = [];
            outUV1s = [];
            outColors = [];
            outUV2s = [];
            outUV3s = [];
            outUV4s = [];
            outVoxels = [];
        }
    }
}
