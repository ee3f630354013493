using System.Diagnostics;
using Prospector.Platform;

namespace Quarrix.Tests.Files;

/// <summary>
/// A child process (<see cref="PersistCrashChild"/>) persists the same four chunks and the holes file over and over
/// and is killed at a random moment; every file it leaves must be whole and hold either the last generation it
/// reported as persisted or the one it was writing, and a fresh engine must load the folder without an error.
/// </summary>
public sealed class PersistCrashTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromMinutes(2);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "quarrix-crash-" + System.Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_persist_killed_at_any_moment_leaves_every_file_old_or_new()
    {
        var random = new Random(6061);
        long next = 1;
        for (int round = 0; round < 5; round++)
        {
            long persisted = RunAndKill(next, TimeSpan.FromMilliseconds(random.Next(0, 120)));
            Assert.True(persisted >= next, "round " + round + " persisted at least one generation");
            CheckFiles(persisted);
            next = persisted + 2;
        }

        var sink = new CapturingLogSink();
        (_, QuarrixSystem system) = PersistCrashChild.CreateScene(folder, sink);
        Assert.Equal(PersistCrashChild.Chunks.Length, system.chunks!.Count);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, QuarrixMaster.ParentFolder, PersistCrashChild.Guid), "*.tmp"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Starts the child at generation <paramref name="first"/>, waits for its first complete persist, lets it run
    /// <paramref name="delay"/> longer and kills it; the last generation it reported as persisted.
    /// </summary>
    private long RunAndKill(long first, TimeSpan delay)
    {
        var info = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(PersistCrashChild).Assembly.Location);
        info.ArgumentList.Add(PersistCrashChild.Command);
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using Process child = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + info.FileName);
        Task<string> errors = child.StandardError.ReadToEndAsync();

        // Read the reports as they come, so the child never waits on a full pipe; everything it wrote before it
        // was killed is still read.
        var lines = new List<string>();
        var firstReport = new TaskCompletionSource();
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }

                firstReport.TrySetResult();
            }

            firstReport.TrySetResult();
        });
        try
        {
            firstReport.Task.Wait(StartTimeout);
            Thread.Sleep(delay);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
            reader.Wait();
        }

        Assert.True(lines.Count > 0, "the child reported no persist: " + errors.Result);
        long persisted = first;
        foreach (string reported in lines)
        {
            persisted = long.Parse(reported.AsSpan("persisted ".Length), System.Globalization.CultureInfo.InvariantCulture);
        }

        return persisted;
    }

    /// <summary>Every chunk pair and the holes file hold generation <paramref name="persisted"/> or the next one.</summary>
    private void CheckFiles(long persisted)
    {
        string runtime = Path.Combine(folder, QuarrixMaster.ParentFolder, PersistCrashChild.Guid);
        foreach (Vector3i position in PersistCrashChild.Chunks)
        {
            string name = Path.Combine(runtime, Chunk.GetName(position));
            long? voxels = PersistCrashChild.VoxelFileGeneration(File.ReadAllBytes(name + ".vox3"));
            long? metadata = PersistCrashChild.MetadataFileGeneration(File.ReadAllBytes(name + ".vom"));

            Assert.True(voxels == persisted || voxels == persisted + 1, "voxel file of " + position + ": generation " + voxels + " after " + persisted);
            Assert.True(metadata == persisted || metadata == persisted + 1, "metadata file of " + position + ": generation " + metadata + " after " + persisted);

            // The voxel file goes first: its metadata is never newer than the grid beside it.
            Assert.True(metadata <= voxels, "metadata " + metadata + " beside voxels " + voxels);
        }

        int? open = PersistCrashChild.HolesFileOpenCount(File.ReadAllBytes(Path.Combine(runtime, "TransparencyMap.asset")));
        Assert.True(
            open == PersistCrashChild.HoleCount(persisted) || open == PersistCrashChild.HoleCount(persisted + 1),
            "holes file opens " + open + " cells after generation " + persisted);
    }
}
