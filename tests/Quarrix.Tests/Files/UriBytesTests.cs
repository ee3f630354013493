/*
 * Checks how Utils.GetBytes turns a path into bytes for plain paths, file URIs and "jar:" URIs
 * that point into a zip archive. The constructor fills a temporary folder with a normal file, an
 * empty file and an archive holding one filled and one empty entry; Dispose removes the folder.
 * xUnit builds a new instance for each test case, so the folder and the log sink are not shared
 * and an empty sink proves that this one read logged nothing.
 */
using System.IO.Compression;
using Prospector.Platform;

namespace Quarrix.Tests.Files;

public sealed class UriBytesTests : IDisposable
{
    private static readonly byte[] Content = [1, 2, 3, 250];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "quarrix-uri-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink sink = new();
    private readonly Log log;

    public UriBytesTests()
    {
        Directory.CreateDirectory(folder);
        log = new Log(sink);
        File.WriteAllBytes(Path.Combine(folder, "chunk.vox3"), Content);
        File.WriteAllBytes(Path.Combine(folder, "empty.vox3"), []);
        using ZipArchive archive = ZipFile.Open(Path.Combine(folder, "app.apk"), ZipArchiveMode.Create);
        // The entry stream has to be closed before the next entry is created, because an archive
        // in Create mode allows one open entry at a time. The archive itself is written out when
        // the constructor ends, before a test reads it.
        using (Stream entry = archive.CreateEntry("assets/QuarrixData/g/Chunk_1_0_1.vox3").Open())
        {
            entry.Write(Content);
        }

        archive.CreateEntry("assets/QuarrixData/g/Chunk_2_0_2.vox3");
    }

    public enum Name
    {
        PlainPath,
        FileUri,
        ArchiveEntry,
    }

    [Theory]
    [InlineData(Name.PlainPath)]
    [InlineData(Name.FileUri)]
    [InlineData(Name.ArchiveEntry)]
    public void Files_are_read_by_plain_path_by_file_URI_and_from_the_packed_application(Name name)
    {
        string file = Path.Combine(folder, "chunk.vox3");
        string path = name switch
        {
            Name.PlainPath => file,
            Name.FileUri => new Uri(file).AbsoluteUri,
            _ => "jar:" + new Uri(Path.Combine(folder, "app.apk")).AbsoluteUri + "!/assets/QuarrixData/g/Chunk_1_0_1.vox3",
        };

        Assert.Equal(Content, Utils.GetBytes(path, log));
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// Each name changes meaning if the path is parsed as a URI without escaping: "100%" ends in an
    /// incomplete escape, "#" starts a fragment and "%41" decodes to "A".
    /// </summary>
    [Theory]
    [InlineData("100%")]
    [InlineData("a#b")]
    [InlineData("x%41y")]
    public void A_plain_path_through_a_folder_with_uri_characters_reads_that_file(string folderName)
    {
        string odd = Path.Combine(folder, folderName);
        Directory.CreateDirectory(odd);
        File.WriteAllBytes(Path.Combine(odd, "chunk.vox3"), Content);
        // A look-alike that an unescaped "%41" would name instead.
        Directory.CreateDirectory(Path.Combine(folder, "xAy"));
        // The different content makes a read of the wrong folder fail on the bytes instead of
        // passing unnoticed.
        File.WriteAllBytes(Path.Combine(folder, "xAy", "chunk.vox3"), [9]);

        Assert.Equal(Content, Utils.GetBytes(Path.Combine(odd, "chunk.vox3"), log));
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData("missing.vox3")]
    [InlineData("empty.vox3")]
    public void A_missing_or_empty_local_file_is_nothing_and_no_error(string fileName)
    {
        string path = Path.Combine(folder, fileName);

        // An empty file gives null, not an empty array, so callers can't tell it from a missing
        // one.
        Assert.Null(Utils.GetBytes(path, log));
        Assert.Null(Utils.GetBytes(new Uri(path).AbsoluteUri, log));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void A_relative_path_is_read_as_the_file_URI_of_its_full_path()
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(folder, "chunk.vox3"));

        // GetRelativePath returns the full path when the two folders lie on different drives; this
        // stops the test from passing without a relative path.
        Assert.False(Path.IsPathRooted(relative));
        Assert.Equal(Content, Utils.GetBytes(relative, log));
    }

    [Theory]
    [InlineData("assets/QuarrixData/g/Chunk_9_0_9.vox3", true)]
    [InlineData("assets/QuarrixData/g/Chunk_2_0_2.vox3", false)]
    public void An_archive_entry_that_is_missing_is_reported_and_an_empty_one_is_nothing(string entry, bool reported)
    {
        string uri = "jar:" + new Uri(Path.Combine(folder, "app.apk")).AbsoluteUri + "!/" + entry;

        Assert.Null(Utils.GetBytes(uri, log));
        // Unlike a missing local file, a missing entry is logged as an error. Just the start of
        // the message is compared, since the rest is the error text.
        Assert.Equal(reported, sink.Entries.Any(e => e.Level == LogLevel.Error
            && e.Message.StartsWith("Failed to load URI '" + uri + "' with error: ", StringComparison.Ordinal)));
    }

    public void Dispose() => Directory.Delete(folder, true);
}
