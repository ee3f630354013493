using System.Globalization;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>
/// Entry point of the test assembly when it is started as a program (the test runner never calls it): the
/// sandbox dug for real in a process of its own, so that the allocation count of the whole process (every
/// thread) holds nothing but the digging. The pointer runs the figure of eight at opacity 0.5, digging one loop
/// and filling the next; after the warm-up loops every step of the window loops is measured. Standard output:
/// one line "step i total main" per measured step that allocated (bytes of the process, bytes of the stepping
/// thread), then "window steps allocating bytes meshes voxels": the steps measured, those that allocated, the
/// bytes of the window, the chunk meshes handed over and the chunk grids changed during the window.
/// A fourth argument "ticks" makes a diagnostic run: the warm-up's steps that allocated on the stepping thread
/// print as "warm frame bytes", and the runtime's allocation ticks (<see cref="AllocationTickListener"/>) as
/// "tick" lines with the step, the thread, the heap, the bytes and the type, and last "kept pooled heap": the bytes
/// the mesh storage keeps free and the bytes of the managed heap after a full collection. The listener allocates
/// on a thread of its own, so a diagnostic run's process counts are not the digging's; a fourth argument "steps"
/// instead lists every warm-up step that allocated anywhere in the process as "warm frame total main", as the window's
/// steps are listed (the pointer and the ground follow the frame count, so a run of the same length repeats them).
/// </summary>
internal static class RealDiggingChild
{
    public const string Command = "real-digging";

    /// <summary>Frames of one loop of the pointer's figure of eight.</summary>
    public const int LoopFrames = 100;

    /// <summary>Fourth argument of a diagnostic run.</summary>
    public const string TicksOption = "ticks";

    /// <summary>Fourth argument of a run that lists the warm-up's allocating steps.</summary>
    public const string StepsOption = "steps";

    /// <summary>args: command, warm-up loops, window loops, and "ticks" or "steps" for a diagnostic run.</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != Command)
        {
            return 0;
        }

        int warmUp = int.Parse(args[1], CultureInfo.InvariantCulture);
        int window = int.Parse(args[2], CultureInfo.InvariantCulture);
        using AllocationTickListener? listener = args.Length > 3 && args[3] == TicksOption ? new AllocationTickListener((warmUp + window) * LoopFrames) : null;
        bool listSteps = args.Length > 3 && args[3] == StepsOption;
        if (listener != null) Console.Out.WriteLine("main thread " + AllocationTickListener.CurrentOsThreadId());
        using var scene = new SandboxFixture();
        QuarrixSystem system = scene.Find<QuarrixSystem>();
        QuarrixRuntimeUsageExample editor = scene.Find<QuarrixRuntimeUsageExample>();
        SandboxNavigation navigation = scene.Find<SandboxNavigation>();
        editor.opacity = 0.5f;

        // The start-up navigation build runs in the background; the measured steps come after it.
        int frame = 0;
        while (!navigation.InitialBuildDone)
        {
            Thread.Sleep(5);
            Dig(scene, editor, frame++);
        }

        for (int i = 0; i < warmUp * LoopFrames; i++)
        {
            listener?.Begin(i);
            long beforeMain = GC.GetAllocatedBytesForCurrentThread();
            long beforeAll = listSteps ? GC.GetTotalAllocatedBytes(true) : 0;
            Dig(scene, editor, frame++);
            long warm = GC.GetAllocatedBytesForCurrentThread() - beforeMain;
            if (listener != null && warm != 0) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm {i} {warm}"));
            long warmAll = listSteps ? GC.GetTotalAllocatedBytes(true) - beforeAll : 0;
            if (warmAll != 0) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm {i} {warmAll} {warm}"));
        }

        var meshVersions = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        foreach (Mesh mesh in ShownMeshes(system)) meshVersions[mesh] = mesh.Version;
        var grids = new Dictionary<Chunk, Voxel[]>();
        foreach (Chunk chunk in scene.Engine.FindAll<Chunk>())
        {
            if (chunk.VoxelChunk?.voxelArray is { } grid) grids[chunk] = (Voxel[])grid.Clone();
        }

        var output = Console.Out;
        int steps = window * LoopFrames;
        var total = new long[steps];
        var main = new long[steps];
        for (int i = 0; i < steps; i++)
        {
            listener?.Begin((warmUp * LoopFrames) + i);
            long before = GC.GetTotalAllocatedBytes(true);
            long beforeMain = GC.GetAllocatedBytesForCurrentThread();
            Dig(scene, editor, frame++);
            main[i] = GC.GetAllocatedBytesForCurrentThread() - beforeMain;
            total[i] = GC.GetTotalAllocatedBytes(true) - before;
        }

        listener?.Begin((warmUp + window) * LoopFrames);

        int allocating = 0;
        long bytes = 0;
        for (int i = 0; i < steps; i++)
        {
            if (total[i] == 0) continue;
            allocating++;
            bytes += total[i];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {i} {total[i]} {main[i]}"));
        }

        int replaced = 0;
        foreach (Mesh mesh in ShownMeshes(system))
        {
            if (!meshVersions.TryGetValue(mesh, out int version) || version != mesh.Version) replaced++;
        }

        int changed = 0;
        foreach (KeyValuePair<Chunk, Voxel[]> entry in grids)
        {
            if (entry.Key.VoxelChunk?.voxelArray is not { } now || !now.AsSpan().SequenceEqual(entry.Value)) changed++;
        }

        if (listener != null)
        {
            foreach (string tick in listener.Ticks()) output.WriteLine(tick);
            GC.Collect();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kept {Soak.SandboxSoak.FreeMeshStorageBytes()} heap {GC.GetTotalMemory(true)}"));
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {steps} {allocating} {bytes} {replaced} {changed}"));
        return scene.Sink.Entries.Any(e => e.Level == LogLevel.Error) ? 2 : 0;
    }

    /// <summary>One frame of the pointer path: digging on even loops, filling on odd ones.</summary>
    private static void Dig(SandboxFixture scene, QuarrixRuntimeUsageExample editor, int frame)
    {
        editor.action = frame / LoopFrames % 2 == 0 ? ActionType.Dig : ActionType.Add;
        scene.Point(scene.DigPointer(frame, LoopFrames));
        scene.Step();
    }

    private static List<Mesh> ShownMeshes(QuarrixSystem system)
    {
        var meshes = new List<Mesh>();
        foreach (MeshFilter filter in system.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is { } mesh) meshes.Add(mesh);
        }

        return meshes;
    }
}
