using System.Numerics;

namespace Prospector.Desktop;

/// <summary>An eye point and the point it looks at, in world units.</summary>
internal readonly record struct ViewPoint(Vector3 Eye, Vector3 Target);
