namespace Prospector.Game.Soak;

/// <summary>Figures of one soak sample.</summary>
internal readonly record struct SoakSample(int Frame, int Chunks, int DugChunks, int LoadedGrids, long GcHeapBytes, long ResidentBytes);
