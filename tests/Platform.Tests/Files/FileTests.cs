/*
 * Exercises file access against real files: reading by URI, by plain path or from inside an
 * archive, replacing a file atomically, and choosing the data folders. Each test works in a
 * temporary folder of its own, and reads report to a capturing sink. Failed reads are expected to
 * return null and log an error, while a failed atomic write is expected to throw.
 */
using System.IO.Compression;

namespace Prospector.Platform.Tests.Files;

public sealed class FileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder; Dispose removes it with all its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("prospector-files-").FullName;
    private readonly CapturingLogSink sink = new();
    private readonly Log log;

    public FileTests()
    {
        log = new Log(sink);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Reads_file_uris_and_plain_paths()
    {
        // The space matters: the URI form carries it as %20, which the loader has to decode, while
        // the plain path carries it as it is.
        string path = Path.Combine(folder, "a b.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], UriLoader.ReadAllBytes(new Uri(path).AbsoluteUri, log));
        Assert.Equal([1, 2, 3], UriLoader.ReadAllBytes(path, log));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Reads_an_entry_of_A_packed_archive()
    {
        string archive = Path.Combine(folder, "app.apk");
        // The block must end before the read, because disposing the archive writes the directory
        // that lists its entries.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var stream = zip.CreateEntry("assets/Data/chunk 1.vox3").Open();
            stream.Write(new byte[] { 9, 8, 7, 6 });
        }

        // The form is "jar:", the archive's own URI, "!/" and then the entry name, here with its
        // space left unescaped.
        string uri = "jar:" + new Uri(archive).AbsoluteUri + "!/assets/Data/chunk 1.vox3";
        Assert.Equal([9, 8, 7, 6], UriLoader.ReadAllBytes(uri, log));
    }

    [Fact]
    public void Missing_files_and_entries_give_null_and_A_logged_error()
    {
        string archive = Path.Combine(folder, "app.apk");
        using (ZipFile.Open(archive, ZipArchiveMode.Create))
        {
        }

        // In order: a missing file, an archive without the entry, a missing archive, and a jar URI
        // without the "!/" separator.
        string[] uris =
        [
            new Uri(Path.Combine(folder, "missing.bin")).AbsoluteUri,
            "jar:" + new Uri(archive).AbsoluteUri + "!/nothing.bin",
            "jar:" + new Uri(Path.Combine(folder, "none.apk")).AbsoluteUri + "!/x",
            "jar:file:no-separator",
        ];
        foreach (var uri in uris)
            Assert.Null(UriLoader.ReadAllBytes(uri, log));
        Assert.Equal(uris.Length, sink.Count(LogLevel.Error));
        Assert.True(sink.Contains(LogLevel.Error, $"Could not read \"{uris[1]}\": the archive has no entry \"nothing.bin\""));
    }

    [Fact]
    public void Atomic_write_replaces_the_target_and_leaves_no_temporary_file()
    {
        // The "sub" folder does not exist yet, so the writer has to create it.
        string path = Path.Combine(folder, "sub", "data.vox3");
        AtomicFile.WriteAllBytes(path, [1, 2, 3, 4]);
        // The second content is shorter, so bytes left over from the first would show.
        AtomicFile.WriteAllBytes(path, [5, 6]);

        Assert.Equal([5, 6], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(Path.Combine(folder, "sub")));
    }

    [Fact]
    public void Failed_atomic_write_keeps_the_old_file()
    {
        string path = Path.Combine(folder, "target");
        Directory.CreateDirectory(path);   // a folder in the way: the rename must fail
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1]));
        Assert.True(Directory.Exists(path));
        // GetFiles does not list folders, so the blocking folder is not counted but a leftover
        // temporary file would be.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("/tmp/override", "/tmp/override")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Persistent_folder_honours_the_environment_override(string? variable, string? expected)
    {
        // The lookup is passed in as a function, so the test need not change the environment of
        // the process.
        var folders = new DataFolders(name => name == DataFolders.DataDirVariable ? variable : null);
        // DoNotVerify returns the path even where the folder does not exist; without it the result
        // could be empty.
        string fallback = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Prospector");
        Assert.Equal(expected ?? fallback, folders.PersistentDataPath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Data"), folders.StreamingAssetsPath);
    }
}
