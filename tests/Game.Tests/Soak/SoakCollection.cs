namespace Prospector.Game.Soak;

/// <summary>
/// Soaks measure the process's GC heap, which tests running beside them would swell: they run on their own, after the
/// parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
