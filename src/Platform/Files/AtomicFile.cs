using System.Diagnostics.CodeAnalysis;

namespace Prospector.Platform;

/// <summary>
/// Writes files so that a crash leaves either the old file or the new one, never a torn one: the bytes go to a
/// temporary file in the same folder, are flushed to disk, and the temporary file is renamed over the target.
/// </summary>
/// <remarks>
/// The temporary file of target "NAME" is "." + NAME + "." + 32 hexadecimal digits + ".tmp". A process killed while
/// writing leaves it behind; <see cref="TryGetTargetOfTemporaryFile"/> recognises such files so their owner can
/// remove them.
/// </remarks>
public static class AtomicFile
{
    /// <summary>The extension of the temporary files.</summary>
    public const string TemporaryFileExtension = ".tmp";

    // The "N" form of a Guid: 32 hexadecimal digits.
    private const int UniquePartLength = 32;

    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="data"/>. Creates the folder if needed.</summary>
    /// <exception cref="IOException">The file could not be written; the target is unchanged.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException($"\"{path}\" names no file");
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + TemporaryFileExtension);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// True when <paramref name="fileName"/> (a name, not a path) has the form of a temporary file this writer makes;
    /// <paramref name="targetName"/> is then the name of the file it was going to replace.
    /// </summary>
    public static bool TryGetTargetOfTemporaryFile(string fileName, [NotNullWhen(true)] out string? targetName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        targetName = null;
        // "." + at least one character + "." + unique part + ".tmp"
        int suffixStart = fileName.Length - TemporaryFileExtension.Length;
        int uniqueStart = suffixStart - UniquePartLength;
        int targetEnd = uniqueStart - 1;
        if (targetEnd < 2 || fileName[0] != '.' || fileName[targetEnd] != '.'
            || !fileName.AsSpan(suffixStart).SequenceEqual(TemporaryFileExtension)
            || !IsLowerHex(fileName.AsSpan(uniqueStart, UniquePartLength)))
        {
            return false;
        }

        targetName = fileName[1..targetEnd];
        return true;
    }

    private static bool IsLowerHex(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
