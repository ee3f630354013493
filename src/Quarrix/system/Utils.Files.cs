using Prospector.Platform;

namespace Quarrix;

/// <summary>Reading files by path or URI.</summary>
public static partial class Utils
{
    private const string ArchiveUriPrefix = "jar:";
    private const string FileUriPrefix = "file:";

    /// <summary>Suffix given to a file that could not be taken in when it is moved aside.</summary>
    internal const string UnreadableFileSuffix = ".bad";

    // The URI loader reports its failures through a log; a private log per thread catches the text so that it can
    // be reported in this program's own words.
    [ThreadStatic]
    private static Log? loaderLog;

    [ThreadStatic]
    private static LastErrorSink? loaderErrors;

    /// <summary>The bytes at <paramref name="path"/> (see <see cref="GetBytes(string, Log?)"/>), reporting to the current engine's log.</summary>
    public static byte[]? GetBytes(string path) => GetBytes(path, Engine.CurrentOrNull?.Log);

    /// <summary>
    /// The bytes of a file named by a plain path, a "file:" URI or a "jar:file:ARCHIVE!/ENTRY" URI (an entry of the
    /// packed application), read through the platform's URI loader; null when there is nothing there or the file
    /// is empty.
    /// </summary>
    /// <remarks>
    /// A plain path goes to the loader as the "file://" URI of its full path, escaped, so that a folder name holding
    /// '%' or '#' still names that folder. A local file that does not exist is simply
    /// absent (no error). When the loader fails, the error "Failed to load URI '…' with error: …" is logged and a
    /// plain path is read once more straight from the file system.
    /// </remarks>
    public static byte[]? GetBytes(string path, Log? log) => GetBytes(path, log, out _);

    /// <summary>
    /// <see cref="GetBytes(string, Log?)"/>, telling apart nothing there (<paramref name="unreadable"/> false) from
    /// something at a plain path that could not be read (true, with the reason logged naming the path): a file the
    /// loader and the file system both fail on, a dangling link, or a directory in place of the file.
    /// </summary>
    internal static byte[]? GetBytes(string path, Log? log, out bool unreadable)
    {
        ArgumentNullException.ThrowIfNull(path);
        unreadable = false;
        string uri;
        string? plainPath = null;
        if (path.StartsWith(ArchiveUriPrefix, StringComparison.OrdinalIgnoreCase))
        {
            uri = path;
        }
        else if (path.StartsWith(FileUriPrefix, StringComparison.OrdinalIgnoreCase))
        {
            if (!LocalFileOfUriExists(path))
            {
                return null;
            }

            uri = path;
        }
        else
        {
            if (!File.Exists(path))
            {
                if (Directory.Exists(path))
                {
                    unreadable = true;
                    log?.Error("Could not read file " + path + ": it is a directory, not a file.");
                }

                return null;
            }

            plainPath = path;
            uri = UriLoader.ToFileUri(Path.GetFullPath(path));
        }

        byte[]? bytes = ReadThroughLoader(uri, out string? error);
        if (bytes == null)
        {
            log?.Error("Failed to load URI '" + uri + "' with error: " + error);
            if (plainPath == null || !File.Exists(plainPath))
            {
                return null;
            }

            try
            {
                bytes = File.ReadAllBytes(plainPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                unreadable = true;
                log?.Error("Could not read file " + plainPath + ": " + e.Message);
                return null;
            }
        }

        return bytes.Length > 0 ? bytes : null;
    }

    /// <summary>True when anything sits at <paramref name="path"/>: a file, a directory, or a link (dangling or not).</summary>
    internal static bool EntryExists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Renames the file at <paramref name="path"/> to path + ".bad" (".bad2", ".bad3", ... when taken), so that nothing
    /// is written over it; the move is logged as a warning. False, with the error logged, when the file stays where
    /// it was. <paramref name="what"/> names the file in the log lines ("holes file of the wrong length").
    /// </summary>
    internal static bool TryMoveAside(string path, Log log, string what)
    {
        try
        {
            string target = FreeAsidePath(path);
            File.Move(path, target);
            log.Warning("The " + what + " " + path + " is moved aside to " + target + ".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Could not move the " + what + " " + path + " aside: " + e.Message);
            return !EntryExists(path);
        }
    }

    private static string FreeAsidePath(string path)
    {
        string candidate = path + UnreadableFileSuffix;
        for (int n = 2; File.Exists(candidate); n++)
        {
            candidate = path + UnreadableFileSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static byte[]? ReadThroughLoader(string uri, out string? error)
    {
        LastErrorSink sink = loaderErrors ??= new LastErrorSink();
        Log log = loaderLog ??= new Log(sink);
        sink.LastError = null;
        byte[]? bytes = UriLoader.ReadAllBytes(uri, log);
        error = sink.LastError ?? "unknown error";
        return bytes;
    }

    private static bool LocalFileOfUriExists(string fileUri)
    {
        // A URI that does not parse is left to the loader, which reports it.
        return !Uri.TryCreate(fileUri, UriKind.Absolute, out Uri? parsed) || !parsed.IsFile || File.Exists(parsed.LocalPath);
    }

    private sealed class LastErrorSink : ILogSink
    {
        public string? LastError;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                LastError = message;
            }
        }
    }
}
