using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// One entry of the audio layer's record of what played: the clip, when (unscaled seconds since start), the
/// gain heard (master volume and distance included), the stereo pan, the pitch, whether it loops, and where
/// (null for a sound without a place, such as a UI click).
/// </summary>
public readonly record struct PlayedSound(string Clip, double Time, float Gain, float Pan, float Pitch, bool Loop, Vector3? Position);
