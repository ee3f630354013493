using System.Numerics;
using System.Runtime.Intrinsics;
using Prospector.Platform;

namespace Quarrix;

public partial struct MarchingCubesJob
{
    /// <summary>
    /// Writes the terrain-material attributes of vertex <paramref name="vertIndex"/> at chunk-local position
    /// <paramref name="vertex"/>: terrain UV and the layer weights, from the terrain for a vertex governed by an
    /// unaltered or on-surface voxel, from the voxel's two-texture blend otherwise.
    /// </summary>
    public readonly void ComputeUVsAndColor(int vertIndex, Vector3 vertex, Voxel voxel)
    {
        if (materialType == TerrainMaterialType.MicroSplat)
        {
            ComputeUVsAndColorForMicroSplat(vertIndex, vertex, voxel);
            return;
        }
        ComputeAttributes(vertex, voxel, out VertexAttributes attributes);
        Store(vertIndex, in attributes);
    }

    /// <summary>
    /// The byte-packed layout: colour = groups 0–3, UV set 1 (z, w) = groups 4–5, UV set 2 (z, w) = group 6 and
    /// either group 7 (terrain-weighted) or the voxel's four surface-effect weights. UV set 3 is written as zeros
    /// so a mesh never carries values left over from an earlier extraction.
    /// </summary>
    public readonly void ComputeUVsAndColorForMicroSplat(int vertIndex, Vector3 vertex, Voxel voxel)
    {
        ComputeMicroSplatAttributes(vertex, voxel, out VertexAttributes attributes);
        Store(vertIndex, in attributes);
    }

    /// <summary>
    /// What <see cref="ComputeUVsAndColor"/> writes for a vertex at chunk-local <paramref name="vertex"/> governed by
    /// <paramref name="voxel"/>, for this job's material layout, without writing it.
    /// </summary>
    internal readonly void ComputeAttributes(Vector3 vertex, Voxel voxel, out VertexAttributes attributes)
    {
        if (materialType == TerrainMaterialType.MicroSplat)
        {
            ComputeMicroSplatAttributes(vertex, voxel, out attributes);
            return;
        }
        Vector2 uv = TerrainUV(vertex);
        attributes.Uv = uv;
        Vector4 g0, g1, g2, g3;
        if (voxel.Alteration <= Voxel.OnSurface)
        {
            GetControlsAt(uv, out g0, out g1, out g2, out g3);
        }
        else
        {
            GetControlsFor((int)voxel.FirstTextureIndex, (int)voxel.SecondTextureIndex, voxel.NormalizedTextureLerp,
                out g0, out g1, out g2, out g3);
        }
        attributes.Color = new Color(g0.X, g0.Y, g0.Z, g0.W);
        attributes.Set1 = g1;
        attributes.Set2 = g2;
        attributes.Set3 = g3;
    }

    /// <summary>
    /// True when the attributes of a vertex governed by <paramref name="voxel"/> are its terrain UV and weights that
    /// depend on nothing but the voxel's two-texture blend (<paramref name="blend"/>: the bits of its two texture
    /// indices and their lerp): an altered voxel, in every layout but MicroSplat's. Two such vertices with the same
    /// blend differ only in their UV.
    /// </summary>
    internal readonly bool WeightsFromBlend(Voxel voxel, out uint blend)
    {
        blend = voxel.properties & BlendBits;
        return materialType != TerrainMaterialType.MicroSplat && voxel.Alteration > Voxel.OnSurface;
    }

    /// <summary>The bits of a voxel's properties that hold its two texture indices and their lerp.</summary>
    private const uint BlendBits = 0xFFFF;

    private readonly void ComputeMicroSplatAttributes(Vector3 vertex, Voxel voxel, out VertexAttributes attributes)
    {
        Vector2 uv = TerrainUV(vertex);
        attributes.Uv = uv;
        bool fromTerrain = voxel.Alteration <= Voxel.OnSurface;
        int first = (int)voxel.FirstTextureIndex;
        int second = (int)voxel.SecondTextureIndex;
        float lerp = voxel.NormalizedTextureLerp;
        Vector4 extra = fromTerrain
            ? GetControlAt(uv, 7)
            : new Vector4(voxel.NormalizedWetnessWeight, voxel.NormalizedPuddlesWeight, voxel.NormalizedStreamsWeight, voxel.NormalizedLavaWeight);
        attributes.Color = new Color(
            EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 0)),
            EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 1)),
            EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 2)),
            EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 3)));
        attributes.Set1 = new Vector4(0, 0,
            EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 4)),
            EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 5)));
        attributes.Set2 = new Vector4(0, 0, EncodeToFloat(Group(fromTerrain, uv, first, second, lerp, 6)), EncodeToFloat(extra));
        attributes.Set3 = Vector4.Zero;
    }

    private readonly void Store(int vertIndex, in VertexAttributes attributes)
    {
        outUV1s[vertIndex] = attributes.Uv;
        outColors[vertIndex] = attributes.Color;
        outUV2s[vertIndex] = attributes.Set1;
        outUV3s[vertIndex] = attributes.Set2;
        outUV4s[vertIndex] = attributes.Set3;
    }

    private readonly Vector4 Group(bool fromTerrain, Vector2 uv, int first, int second, float lerp, int index) =>
        fromTerrain ? GetControlAt(uv, index) : GetControlFor(first, second, lerp, index);

    /// <summary>The terrain UV of a chunk-local position: its terrain-local x and z over the terrain's size.</summary>
    internal readonly Vector2 TerrainUV(Vector3 vertex) =>
        new((vertex.X + chunkWorldPosition.X) * uvScale.X, (vertex.Z + chunkWorldPosition.Z) * uvScale.Y);

    /// <summary>
    /// The terrain's weights of layer group <paramref name="index"/> (layers 4·index to 4·index + 3) at terrain
    /// UV <paramref name="uv"/>, bilinearly interpolated from the chunk's alphamap window. Layers the terrain
    /// does not have weigh 0; so does everything when the window holds no texel.
    /// </summary>
    public readonly Vector4 GetControlAt(Vector2 uv, int index)
    {
        int layers = localAlphamapsSize.z;
        int blockWidth = localAlphamapsSize.x;
        int blockHeight = localAlphamapsSize.y;
        int firstLayer = 4 * index;
        if (firstLayer >= layers || blockWidth < 1 || blockHeight < 1 || alphamaps.Length < blockWidth * blockHeight * layers)
        {
            return Vector4.Zero;
        }

        TexelCorners(uv, out int i00, out int i01, out int i10, out int i11, out float fx, out float fz);
        Vector4 result = Vector4.Zero;
        int count = Math.Min(4, layers - firstLayer);
        for (int c = 0; c < count; c++)
        {
            int n = firstLayer + c;
            result[c] = Utils.BilinearInterpolate(alphamaps[i00 + n], alphamaps[i01 + n], alphamaps[i10 + n], alphamaps[i11 + n], fx, fz);
        }
        return result;
    }

    /// <summary>
    /// The four alphamap texels around terrain UV <paramref name="uv"/> in the chunk's window (the offsets of their
    /// first layer) and the interpolation factors between them. The window must hold at least one texel.
    /// </summary>
    private readonly void TexelCorners(Vector2 uv, out int i00, out int i01, out int i10, out int i11, out float fx, out float fz)
    {
        int layers = localAlphamapsSize.z;
        int blockWidth = localAlphamapsSize.x;
        int blockHeight = localAlphamapsSize.y;
        float px = uv.X * (alphamapsSize.x - 1);
        float pz = uv.Y * (alphamapsSize.y - 1);
        int ix = Math.Max(Math.Min((int)MathF.Floor(px), alphamapsSize.x - 2), 0);
        int iz = Math.Max(Math.Min((int)MathF.Floor(pz), alphamapsSize.y - 2), 0);
        fx = px - ix;
        fz = pz - iz;
        int bx = Math.Max(Math.Min(ix - alphamapOrigin.x, blockWidth - 2), 0);
        int bz = Math.Max(Math.Min(iz - alphamapOrigin.y, blockHeight - 2), 0);
        // A window one texel wide (a chunk past the terrain's edge) reads its last texel twice.
        int bx1 = Math.Min(bx + 1, blockWidth - 1);
        int bz1 = Math.Min(bz + 1, blockHeight - 1);
        i00 = (bx * blockHeight + bz) * layers;
        i01 = (bx * blockHeight + bz1) * layers;
        i10 = (bx1 * blockHeight + bz) * layers;
        i11 = (bx1 * blockHeight + bz1) * layers;
    }

    /// <summary>
    /// <see cref="GetControlAt"/> for groups 0 to 3 at once: the texel set-up is done once, each weight is the same
    /// interpolation of the same texels.
    /// </summary>
    private readonly void GetControlsAt(Vector2 uv, out Vector4 g0, out Vector4 g1, out Vector4 g2, out Vector4 g3)
    {
        g0 = g1 = g2 = g3 = Vector4.Zero;
        int layers = localAlphamapsSize.z;
        int blockWidth = localAlphamapsSize.x;
        int blockHeight = localAlphamapsSize.y;
        if (layers <= 0 || blockWidth < 1 || blockHeight < 1 || alphamaps.Length < blockWidth * blockHeight * layers)
        {
            return;
        }

        TexelCorners(uv, out int i00, out int i01, out int i10, out int i11, out float fx, out float fz);
        ReadOnlySpan<float> t00 = alphamaps.AsSpan(i00, layers);
        ReadOnlySpan<float> t01 = alphamaps.AsSpan(i01, layers);
        ReadOnlySpan<float> t10 = alphamaps.AsSpan(i10, layers);
        ReadOnlySpan<float> t11 = alphamaps.AsSpan(i11, layers);
        int count = Math.Min(16, layers);
        Span<float> weights = stackalloc float[16];
        for (int n = 0; n < count; n++)
        {
            weights[n] = Utils.BilinearInterpolate(t00[n], t01[n], t10[n], t11[n], fx, fz);
        }
        for (int n = count; n < 16; n++)
        {
            weights[n] = 0f;
        }
        g0 = new Vector4(weights[0], weights[1], weights[2], weights[3]);
        g1 = new Vector4(weights[4], weights[5], weights[6], weights[7]);
        g2 = new Vector4(weights[8], weights[9], weights[10], weights[11]);
        g3 = new Vector4(weights[12], weights[13], weights[14], weights[15]);
    }

    /// <summary>
    /// The weights of layer group <paramref name="index"/> for a voxel blending <paramref name="firstTextureIndex"/>
    /// (weight 1 − lerp) into <paramref name="secondTextureIndex"/> (weight lerp); the first wins when both are
    /// the same layer.
    /// </summary>
    public static Vector4 GetControlFor(int firstTextureIndex, int secondTextureIndex, float lerp, int index)
    {
        // Lane-wise: the first layer's lane takes 1 − lerp, else the second layer's lane lerp, else 0.
        Vector128<int> lanes = Vector128.Create(0, 1, 2, 3);
        Vector128<float> isFirst = Vector128.Equals(lanes, Vector128.Create(firstTextureIndex - 4 * index)).AsSingle();
        Vector128<float> isSecond = Vector128.Equals(lanes, Vector128.Create(secondTextureIndex - 4 * index)).AsSingle();
        Vector128<float> second = Vector128.ConditionalSelect(isSecond, Vector128.Create(lerp), Vector128<float>.Zero);
        return Vector128.ConditionalSelect(isFirst, Vector128.Create(1 - lerp), second).AsVector4();
    }

    /// <summary>
    /// <see cref="GetControlFor"/> of groups 0 to 3 at once: the sixteen lanes compared in one vector, each lane the
    /// same choice of 1 − lerp, lerp or 0.
    /// </summary>
    internal static void GetControlsFor(int firstTextureIndex, int secondTextureIndex, float lerp,
        out Vector4 g0, out Vector4 g1, out Vector4 g2, out Vector4 g3)
    {
        if (!Vector512.IsHardwareAccelerated)
        {
            g0 = GetControlFor(firstTextureIndex, secondTextureIndex, lerp, 0);
            g1 = GetControlFor(firstTextureIndex, secondTextureIndex, lerp, 1);
            g2 = GetControlFor(firstTextureIndex, secondTextureIndex, lerp, 2);
            g3 = GetControlFor(firstTextureIndex, secondTextureIndex, lerp, 3);
            return;
        }

        Vector512<int> lanes = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
        Vector512<float> isFirst = Vector512.Equals(lanes, Vector512.Create(firstTextureIndex)).AsSingle();
        Vector512<float> isSecond = Vector512.Equals(lanes, Vector512.Create(secondTextureIndex)).AsSingle();
        Vector512<float> second = Vector512.ConditionalSelect(isSecond, Vector512.Create(lerp), Vector512<float>.Zero);
        Vector512<float> weights = Vector512.ConditionalSelect(isFirst, Vector512.Create(1 - lerp), second);
        Vector256<float> low = weights.GetLower();
        Vector256<float> high = weights.GetUpper();
        g0 = low.GetLower().AsVector4();
        g1 = low.GetUpper().AsVector4();
        g2 = high.GetLower().AsVector4();
        g3 = high.GetUpper().AsVector4();
    }

    /// <summary>
    /// Packs four weights into one float: each weight × 255 truncated to an integer, the four summed as the
    /// bytes of a 32-bit value from x (high) to w (low), converted to single precision and scaled by 2^−32.
    /// </summary>
    public static float EncodeToFloat(Vector4 enc)
    {
        uint x = unchecked((uint)(int)(enc.X * 255f));
        uint y = unchecked((uint)(int)(enc.Y * 255f));
        uint z = unchecked((uint)(int)(enc.Z * 255f));
        uint w = unchecked((uint)(int)(enc.W * 255f));
        uint packed = unchecked((x * 16777216u) + (y * 65536u) + (z * 256u) + w);
        return (float)packed * (1f / 4294967296f);
    }

    /// <summary>The terrain-material attributes of one vertex, as a full output stores them.</summary>
    internal struct VertexAttributes
    {
        public Vector2 Uv;
        public Color Color;
        public Vector4 Set1;
        public Vector4 Set2;
        public Vector4 Set3;
    }
}
