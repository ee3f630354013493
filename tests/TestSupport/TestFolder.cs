namespace Prospector.TestSupport;

/// <summary>
/// A fresh folder under the system's temporary folder, named by a prefix and a new GUID, deleted with everything in
/// it on <see cref="Dispose"/>. A folder that cannot be deleted (a file still open) is left behind, never an error.
/// </summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder(string prefix = "prospector-tests-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The path of <paramref name="name"/> inside the folder (not created).</summary>
    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Delete(Path);

    /// <summary>Deletes <paramref name="folder"/> and what it holds; a missing or locked folder is left alone.</summary>
    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
