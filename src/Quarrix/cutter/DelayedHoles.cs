namespace Quarrix;

/// <summary>A cut holes block waiting to be written at (<see cref="XBase"/>, <see cref="YBase"/>) of the holes map.</summary>
/// <remarks><see cref="Holes"/> is the cutter's cached block itself, not a copy, so a write carries its latest state.</remarks>
public readonly record struct DelayedHoles(int XBase, int YBase, bool[,] Holes);
