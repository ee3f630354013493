/*
 * Checks the log sink that writes to a file, using real folders under the system's temporary path.
 * TryOpen creates the folder and returns a sink, or returns null with an error text when it
 * cannot. The tests read the file while the sink is still open, and remove what they made even
 * when an assertion fails.
 */
using Prospector.Platform;

namespace Prospector.Desktop.Tests.Logging;

public class FileLogSinkTests
{
    [Fact]
    public void Lines_are_written_with_their_level_into_A_new_folder_and_start_afresh()
    {
        // Neither the unique folder nor "nested" inside it exists yet, so the sink has to create
        // two levels.
        string folder = Path.Combine(Path.GetTempPath(), "prospector-log-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            using (FileLogSink? sink = FileLogSink.TryOpen(folder, out string? error))
            {
                Assert.NotNull(sink);
                Assert.Null(error);
                sink!.Write(LogLevel.Info, "first");
                sink.Write(LogLevel.Error, "second");
                // Flushed line by line: readable while the game still runs.
                Assert.Equal(["Info: first", "Error: second"], ReadShared(sink.Path));
            }
            // Opened again in the same folder after the first sink is disposed: "third" alone must
            // remain, so opening replaces the old text instead of appending.
            using (FileLogSink? again = FileLogSink.TryOpen(folder, out _))
            {
                again!.Write(LogLevel.Warning, "third");
                Assert.Equal(["Warning: third"], ReadShared(again.Path));
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [Fact]
    public void Unwritable_folder_gives_an_error_not_an_exception()
    {
        // An ordinary file stands where a parent folder is needed, so creating "sub" beneath it
        // has to fail.
        string file = Path.Combine(Path.GetTempPath(), "prospector-log-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        try
        {
            FileLogSink? sink = FileLogSink.TryOpen(Path.Combine(file, "sub"), out string? error);
            Assert.Null(sink);
            Assert.Contains("Cannot open the log file", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string[] ReadShared(string path)
    {
        // The sink still holds the file open for writing, so the reader must share write access;
        // on Windows, sharing for reading alone would make this open fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
