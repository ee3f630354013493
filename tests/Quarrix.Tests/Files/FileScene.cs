using System.Runtime.InteropServices;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files;

/// <summary>Helpers over a <see cref="QuarrixTestScene"/> for reading and writing the chunk files it persists.</summary>
internal static class FileScene
{
    /// <summary>A scene over a 257-sample terrain (chunks 0..7) whose system has the data folder name <paramref name="guid"/>.</summary>
    public static QuarrixTestScene Create(string? guid = "g", Action<QuarrixTestScene>? beforeInit = null, bool init = true) =>
        new(257, init: init, beforeInit: s =>
        {
            s.System.guid = guid;
            beforeInit?.Invoke(s);
        });

    /// <summary>A second engine over the same data folders as <paramref name="first"/>, initialised after <paramref name="beforeInit"/>.</summary>
    public static QuarrixTestScene Restart(QuarrixTestScene first, string? guid = "g", Action<QuarrixTestScene>? beforeInit = null) =>
        Create(guid, s =>
        {
            s.UseDataFoldersOf(first.Engine);
            beforeInit?.Invoke(s);
        });

    public static string RuntimeFolder(this QuarrixTestScene scene) => scene.Run(() => scene.System.PersistentRuntimePathData);

    public static string ReadOnlyFolder(this QuarrixTestScene scene) => scene.Run(() => scene.System.StreamingAssetsPathData);

    public static string VoxelFile(this QuarrixTestScene scene, Vector3i position) =>
        Path.Combine(scene.RuntimeFolder(), Chunk.GetName(position) + ".vox3");

    public static string MetadataFile(this QuarrixTestScene scene, Vector3i position) =>
        Path.Combine(scene.RuntimeFolder(), Chunk.GetName(position) + ".vom");

    public static VoxelChunk Grid(this QuarrixTestScene scene, Vector3i position) => scene.Chunk(position).VoxelChunk!;

    public static byte[] Image(Voxel[] voxels) => MemoryMarshal.AsBytes(voxels.AsSpan()).ToArray();

    public static bool Persist(this QuarrixTestScene scene) => scene.Run(scene.System.PersistAtRuntime);

    public static int ListedForPersist(this QuarrixTestScene scene) => scene.System.chunksToPersist!.Count;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder.</summary>
    public static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
