namespace Prospector.Desktop.Tests;

/// <summary>Tests that touch raylib's process-wide log state run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class RaylibLogCollection
{
    public const string Name = "raylib log";
}
