using System.Numerics;

namespace Prospector.Game;

/// <summary>One nugget of a claim: where its centre lies, how deep under the ground above it, and its weight in grams.</summary>
public readonly record struct BuriedNugget(Vector3 Position, float Depth, float Weight);
