using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.Edit;

/// <summary>
/// The inputs of one chunk's edit jobs over flat terrain, built the way chunk generation builds them: a voxel's
/// value is its altitude minus the terrain height. Default chunk size 33 (34 voxels, 32 mesh cells per axis).
/// </summary>
internal sealed class ChunkFixture
{
    public const int SizeVox = 34;
    public const int SizeOfMesh = SizeVox - 2;
    public const int SizeVox2 = SizeVox * SizeVox;
    public const int Count = SizeVox * SizeVox2;

    public readonly float[] Heights = new float[SizeVox2];
    public readonly float[] VerticalNormals = new float[SizeVox2];
    public readonly Voxel[] Voxels = new Voxel[Count];
    public readonly int[] Holes = new int[SizeOfMesh * SizeOfMesh];
    public readonly int ChunkAltitude;

    public ChunkFixture(float height, int chunkAltitude = 0)
    {
        ChunkAltitude = chunkAltitude;
        Array.Fill(Heights, height);
        Array.Fill(VerticalNormals, 1f);
        for (int i = 0; i < Count; i++)
        {
            int y = i % SizeVox2 / SizeVox;
            Voxels[i] = new Voxel((float)(chunkAltitude + y) - height);
        }
    }

    public static int Index(int x, int y, int z) => x * SizeVox2 + y * SizeVox + z;

    public ref Voxel At(int x, int y, int z) => ref Voxels[Index(x, y, z)];

    /// <summary>The value the terrain alone gives voxel row y.</summary>
    public float TerrainValue(int x, int y, int z) => (float)y + (float)ChunkAltitude - Heights[x * SizeVox + z];

    /// <summary>Sets one voxel's value and alteration code, other properties left as they are.</summary>
    public void Set(int x, int y, int z, float value, uint alteration)
    {
        ref Voxel voxel = ref At(x, y, z);
        voxel.Value = value;
        voxel.Alteration = alteration;
    }

    /// <summary>Random values around the terrain and random properties, seeded: a heavily edited chunk.</summary>
    public void Scramble(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < Count; i++)
        {
            Voxels[i].Value += (float)(random.NextDouble() * 6 - 3);
            Voxels[i].properties = ((uint)random.Next() & 0x0FFF_FFFFu) | ((uint)random.Next(6) << 28);
        }
    }

    public VoxelModificationJob Brush(
        BrushType brush, ActionType action, Vector3 center, float radius, float margin = 0f, float intensity = 1f)
    {
        var job = new VoxelModificationJob
        {
            SizeVox = SizeVox,
            SizeVox2 = SizeVox2,
            SizeOfMesh = SizeOfMesh,
            Brush = brush,
            Action = action,
            HeightmapScale = Vector3.One,
            Center = center,
            ConeHeight = 2f * radius,
            Radius = radius,
            RadiusWithMargin = radius + margin,
            Intensity = intensity,
            ChunkAltitude = ChunkAltitude,
            TextureIndex = 3,
            CutSize = new Vector2i(1, 1),
            Heights = Heights,
            VerticalNormals = VerticalNormals,
            Voxels = Voxels,
            Holes = Holes,
        };
        job.PostConstruct();
        return job;
    }

    /// <summary>A kernel job over a frozen copy of this grid, output into a second copy; neighbours missing.</summary>
    public VoxelKernelModificationJob Kernel(ActionType action, Vector3 center, float radius, float margin = 0f, float intensity = 1f)
    {
        var job = new VoxelKernelModificationJob
        {
            SizeVox = SizeVox,
            SizeOfMesh = SizeOfMesh,
            SizeVox2 = SizeVox2,
            LowInd = SizeVox - 3,
            Action = action,
            HeightmapScale = Vector3.One,
            Center = center,
            Radius = radius,
            RadiusWithMargin = radius + margin,
            Intensity = intensity,
            ChunkAltitude = ChunkAltitude,
            CutSize = new Vector2i(1, 1),
            Voxels = (Voxel[])Voxels.Clone(),
            Heights = Heights,
            VerticalNormals = VerticalNormals,
            VoxelsOut = (Voxel[])Voxels.Clone(),
            Holes = Holes,
        };
        foreach (string name in NeighborNames())
        {
            SetNeighbor(ref job, name, Missing());
        }

        return job;
    }

    /// <summary>The marker of a chunk that does not exist: a one-entry buffer.</summary>
    public static Voxel[] Missing() => new Voxel[1];

    /// <summary>The name of the neighbour buffer at a chunk offset, each component −1, 0 or +1.</summary>
    public static string NeighborName(int dx, int dy, int dz) =>
        "NeighborVoxels" + "L_R"[dx + 1] + "B_U"[dy + 1] + "B_F"[dz + 1];

    public static IEnumerable<string> NeighborNames()
    {
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx != 0 || dy != 0 || dz != 0)
                    {
                        yield return NeighborName(dx, dy, dz);
                    }
                }
            }
        }
    }

    public static void SetNeighbor(ref VoxelKernelModificationJob job, string name, Voxel[] grid)
    {
        object boxed = job;
        var field = typeof(VoxelKernelModificationJob).GetField(name)
            ?? throw new InvalidOperationException($"no neighbour buffer named {name}");
        field.SetValue(boxed, grid);
        job = (VoxelKernelModificationJob)boxed;
    }

    public static void RunSerial<T>(ref T job) where T : struct, IJobParallelFor => JobRunner.RunSerial(ref job, Count);

    /// <summary>The marked cells as "cx,cz" pairs in index order, e.g. "4,4 5,4".</summary>
    public string MarkedCells()
    {
        var cells = new List<string>();
        for (int i = 0; i < Holes.Length; i++)
        {
            if (Holes[i] > 0)
            {
                cells.Add($"{i % SizeOfMesh},{i / SizeOfMesh}");
            }
        }

        return string.Join(' ', cells);
    }
}
