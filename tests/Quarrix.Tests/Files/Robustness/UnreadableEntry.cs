namespace Quarrix.Tests.Files.Robustness;

/// <summary>
/// Ways for something to sit at a file's path and still not be readable, each shown for real on this machine: a
/// directory in its place, a dangling link, a link to a file whose read fails with an I/O error (Linux), and a file
/// without read permission (only where that stops the reader, that is not as root).
/// </summary>
internal static class UnreadableEntry
{
    public const string Directory = "directory";
    public const string DanglingLink = "dangling link";
    public const string InputOutputError = "I/O error";
    public const string NoPermission = "no read permission";

    /// <summary>The kinds this machine can show.</summary>
    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { Directory, DanglingLink };
            if (OperatingSystem.IsLinux())
            {
                kinds.Add(InputOutputError);
            }

            if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
            {
                kinds.Add(NoPermission);
            }

            return kinds;
        }
    }

    /// <summary>Puts an unreadable entry of <paramref name="kind"/> at <paramref name="path"/>, replacing what is there.</summary>
    public static void Make(string path, string kind)
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Remove(path);
        switch (kind)
        {
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                break;
            case DanglingLink:
                File.CreateSymbolicLink(path, path + ".missing-target");
                break;
            case InputOutputError:
                // Reading this process's memory at offset 0 (never mapped) fails with EIO.
                File.CreateSymbolicLink(path, "/proc/self/mem");
                break;
            case NoPermission when !OperatingSystem.IsWindows():
                File.WriteAllBytes(path, new byte[64]);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            default:
                throw new ArgumentException("Unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>True while the entry that <see cref="Make"/> put at <paramref name="path"/> is still there, untouched.</summary>
    public static bool IsStillThere(string path, string kind) => kind switch
    {
        Directory => System.IO.Directory.Exists(path),
        DanglingLink => new FileInfo(path).LinkTarget == path + ".missing-target",
        InputOutputError => new FileInfo(path).LinkTarget == "/proc/self/mem",
        NoPermission => File.Exists(path) && new FileInfo(path).Length == 64,
        _ => throw new ArgumentException("Unknown kind " + kind, nameof(kind)),
    };

    /// <summary>Moves the entry to <paramref name="path"/> + ".moved", as a player setting it aside would.</summary>
    public static void MoveAway(string path, string kind)
    {
        if (kind == Directory)
        {
            System.IO.Directory.Move(path, path + ".moved");
        }
        else
        {
            File.Move(path, path + ".moved");
        }
    }

    private static void Remove(string path)
    {
        if (System.IO.Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            System.IO.Directory.Delete(path, true);
        }
        else if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
