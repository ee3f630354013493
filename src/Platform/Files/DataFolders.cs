namespace Prospector.Platform;

/// <summary>
/// Where the application keeps data: the persistent per-user folder (written at run time) and the read-only
/// application data folder shipped beside the executable. Both can be set (command line, tests).
/// </summary>
public sealed class DataFolders
{
    /// <summary>Environment variable that overrides the default persistent folder.</summary>
    public const string DataDirVariable = "PROSPECTOR_DATA_DIR";

    /// <summary>
    /// The default folders: the persistent folder from <c>$PROSPECTOR_DATA_DIR</c> (made a full path) or the local
    /// application data folder's "Prospector", and "Data" beside the executable. Nothing is created on disk here.
    /// </summary>
    public DataFolders()
        : this(Environment.GetEnvironmentVariable)
    {
    }

    internal DataFolders(Func<string, string?> environment)
    {
        var overridden = environment(DataDirVariable);
        PersistentDataPath = !string.IsNullOrWhiteSpace(overridden)
            ? Path.GetFullPath(overridden)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Prospector");
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "Data");
    }

    /// <summary>The per-user data folder: <c>$PROSPECTOR_DATA_DIR</c>, else the local application data folder's "Prospector".</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>The read-only application data folder, by default "Data" beside the executable.</summary>
    public string StreamingAssetsPath { get; set; }
}
