using System.Globalization;
using System.Numerics;

namespace Quarrix;

// The limits a request must keep before it reaches any system. A request outside them is refused with one
// error, whatever the number of terrains, and nothing is changed: an absurd size would create thousands of
// chunks, an opacity far above 1 drives voxel values to where later edits no longer change them, and a texture
// index outside the voxel record's packing would be written into the neighbouring bits.
public sealed partial class QuarrixMasterRuntime
{
    /// <summary>Largest <see cref="MaxSize"/> unless set otherwise.</summary>
    /// <remarks>
    /// A brush of this radius reaches at most 4 chunks along each axis with the default chunk size of 33 (about
    /// 64 chunks per terrain): ample for hand-held brushes (the sandbox goes up to 16) while one request stays
    /// well within memory and frame time.
    /// </remarks>
    public const float DefaultMaxSize = 32f;

    /// <summary>Highest texture index: the voxel record packs each texture index in 5 bits (0–27 textures, 28–31 surface weights).</summary>
    public const int MaxTextureIndex = 31;

    private float maxSize = DefaultMaxSize;

    /// <summary>
    /// Largest brush size (radius, world units) a request may have; larger ones are refused with an error.
    /// <see cref="DefaultMaxSize"/> by default; a value that is not a finite number above zero stores the default.
    /// </summary>
    public float MaxSize
    {
        get => maxSize;
        set => maxSize = float.IsFinite(value) && value > 0f ? value : DefaultMaxSize;
    }

    /// <summary>
    /// True when the request keeps the limits: finite numbers, a size from 0 to <see cref="MaxSize"/>, an
    /// opacity within 0..1 (−1..1 for <see cref="ActionType.Paint"/>; a negative opacity with another action is
    /// left to each system, which warns), a texture index from 0 to <see cref="MaxTextureIndex"/>. Otherwise
    /// logs one error naming the value and returns false.
    /// </summary>
    private bool KeepsLimits(in ModificationParameters p)
    {
        Vector3 position = p.Position;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(p.Size) || !float.IsFinite(p.Opacity))
        {
            // The same words as the systems' own check, so a non-finite request reads alike from either.
            return Refuse("position " + position + ", radius " + Text(p.Size) + " or intensity " + Text(p.Opacity)
                + " is not a finite number.");
        }

        if (!float.IsFinite(p.StalagmiteHeight))
        {
            return Refuse("stalagmite height " + Text(p.StalagmiteHeight) + " is not a finite number.");
        }

        if (p.Size < 0f)
        {
            return Refuse("size " + Text(p.Size) + " is negative.");
        }

        if (p.Size > maxSize)
        {
            return Refuse("size " + Text(p.Size) + " is above the front's maximum size " + Text(maxSize) + ".");
        }

        if (p.Opacity > 1f || p.Opacity < -1f)
        {
            return Refuse("opacity " + Text(p.Opacity) + " is outside 0..1 (-1..1 for Paint).");
        }

        if ((uint)p.TextureIndex > MaxTextureIndex)
        {
            return Refuse("texture index " + p.TextureIndex.ToString(CultureInfo.InvariantCulture) + " is outside 0.."
                + MaxTextureIndex.ToString(CultureInfo.InvariantCulture) + ".");
        }

        return true;
    }

    private bool Refuse(string why)
    {
        Engine.Log.Error("Modification ignored: " + why);
        return false;
    }

    /// <summary>A number in plain decimal (no exponent), as log lines write numbers.</summary>
    private static string Text(float value) =>
        value.ToString("0.######", CultureInfo.InvariantCulture);
}
