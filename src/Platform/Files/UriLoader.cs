using System.IO.Compression;

namespace Prospector.Platform;

/// <summary>
/// Reads whole files named by a URI: <c>file:</c> URIs, plain paths, and entries of a packed application archive
/// written <c>jar:file:PATH!/ENTRY</c> (a zip file).
/// </summary>
public static class UriLoader
{
    private const string ArchivePrefix = "jar:";
    private const string EntrySeparator = "!/";

    /// <summary>The bytes named by <paramref name="uri"/>, or null (with an error logged) when they cannot be read.</summary>
    public static byte[]? ReadAllBytes(string uri, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(uri))
        {
            log.Error("Cannot read an empty URI");
            return null;
        }
        try
        {
            if (uri.StartsWith(ArchivePrefix, StringComparison.OrdinalIgnoreCase))
                return ReadArchiveEntry(uri, log);
            return File.ReadAllBytes(ToLocalPath(uri));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException
                                      or InvalidDataException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not read \"{uri}\": {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The "file://" URI of a full path that <see cref="ReadAllBytes"/> reads back as that path: each segment is
    /// escaped, so '%', '#', '?' and spaces in folder names stay literal.
    /// </summary>
    public static string ToFileUri(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        string[] segments = fullPath.Replace('\\', '/').Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }

        string joined = string.Join('/', segments);
        return joined.StartsWith('/') ? "file://" + joined : "file:///" + joined;
    }

    private static byte[]? ReadArchiveEntry(string uri, Log log)
    {
        int separator = uri.IndexOf(EntrySeparator, StringComparison.Ordinal);
        if (separator < 0)
        {
            log.Error($"Could not read \"{uri}\": an archive URI needs \"!/\" between the archive and the entry");
            return null;
        }
        string archivePath = ToLocalPath(uri.Substring(ArchivePrefix.Length, separator - ArchivePrefix.Length));
        string entryName = Uri.UnescapeDataString(uri.Substring(separator + EntrySeparator.Length));

        using var archive = ZipFile.OpenRead(archivePath);
        var entry = archive.GetEntry(entryName);
        if (entry == null)
        {
            log.Error($"Could not read \"{uri}\": the archive has no entry \"{entryName}\"");
            return null;
        }
        if (entry.Length > Array.MaxLength)
        {
            log.Error($"Could not read \"{uri}\": the entry is too large ({entry.Length} bytes)");
            return null;
        }
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string ToLocalPath(string uriOrPath)
    {
        if (uriOrPath.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return new Uri(uriOrPath).LocalPath;
        return uriOrPath;
    }
}
