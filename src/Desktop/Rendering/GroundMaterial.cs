using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The lit ground material of one <see cref="GroundShading"/> variant: its shader, the packed layer detail of a
/// <see cref="LayerTextureSet"/> in material slot 0 with the layers' colours, and the per-frame lighting uniforms.
/// </summary>
internal sealed unsafe class GroundMaterial : IDisposable
{
    private readonly LayerTextureSet textures;
    private readonly int locDetailScale, locLayerDark, locLayerLight, locViewPos, locSunDir, locSunColor, locAmbientSky, locAmbientGround;
    private readonly int locDepthBias, locFogColor, locFogDensity, locPointCount, locPointPosRange, locPointColor;
    private readonly Vector4[] pointPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] dark = new Vector3[Shaders.LayerCount];
    private readonly Vector3[] light = new Vector3[Shaders.LayerCount];
    private int texturesVersion = -1;
    private Material material;
    private bool disposed;

    public GroundMaterial(LayerTextureSet textures, GroundShading shading)
    {
        this.textures = textures;
        Shading = shading;
        Shader shader = Raylib.LoadShaderFromMemory(Shaders.GroundVertexFor(shading), Shaders.GroundFragment(shading));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The ground shader failed to compile (see the log above).");
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "detailMap");
        locDetailScale = Raylib.GetShaderLocation(shader, "detailScale");
        locLayerDark = Raylib.GetShaderLocation(shader, "layerDark");
        locLayerLight = Raylib.GetShaderLocation(shader, "layerLight");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        locDepthBias = Raylib.GetShaderLocation(shader, "depthBias");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locPointCount = Raylib.GetShaderLocation(shader, "pointCount");
        locPointPosRange = Raylib.GetShaderLocation(shader, "pointPosRange");
        locPointColor = Raylib.GetShaderLocation(shader, "pointColor");

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Texture;
        SetTileSize(6f);
        SetDepthBias(DefaultDepthBiasMetres, DefaultDepthBiasPerMetre);
    }

    /// <summary>Distance, in world units, a biased variant is drawn nearer to the eye than it lies, at any range.</summary>
    public const float DefaultDepthBiasMetres = 0.04f;

    /// <summary>Further share of its distance from the eye a biased variant is drawn nearer (depth precision falls with range).</summary>
    public const float DefaultDepthBiasPerMetre = 0.002f;

    /// <summary>
    /// How much nearer along the view ray a variant that takes a depth bias is drawn: <paramref name="metres"/>
    /// plus <paramref name="perMetre"/> times its distance. A pure depth change: nothing moves on screen.
    /// </summary>
    public void SetDepthBias(float metres, float perMetre)
    {
        if (locDepthBias < 0) return;
        Raylib.SetShaderValue(material.Shader, locDepthBias, new Vector2(MathF.Max(metres, 0f), Math.Clamp(perMetre, 0f, 0.1f)), ShaderUniformDataType.Vec2);
    }

    public GroundShading Shading { get; }

    public Material Material => material;
    public Shader Shader => material.Shader;

    /// <summary>World units covered by one repeat of the detail texture (the terrain adds a second, coarser repeat).</summary>
    public void SetTileSize(float worldUnitsPerRepeat)
    {
        float inv = 1f / MathF.Max(worldUnitsPerRepeat, 0.01f);
        Raylib.SetShaderValue(material.Shader, locDetailScale, new Vector2(inv, inv * 0.21f), ShaderUniformDataType.Vec2);
    }

    public void SetTint(Color tint) => material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;

    public void SetFrame(in FrameLighting lighting, Vector3 viewPosition)
    {
        Shader s = material.Shader;
        Raylib.SetShaderValue(s, locViewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, locSunDir, lighting.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, locSunColor, lighting.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, locAmbientSky, lighting.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, locAmbientGround, lighting.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, locFogColor, lighting.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, locFogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
        if (texturesVersion != textures.Version)
        {
            texturesVersion = textures.Version;
            for (int i = 0; i < Shaders.LayerCount; i++)
            {
                dark[i] = textures.DarkColor(i);
                light[i] = textures.LightColor(i);
            }
            Raylib.SetShaderValueV(s, locLayerDark, dark, ShaderUniformDataType.Vec3, Shaders.LayerCount);
            Raylib.SetShaderValueV(s, locLayerLight, light, ShaderUniformDataType.Vec3, Shaders.LayerCount);
        }
        int count = Math.Min(lighting.PointCount, Shaders.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            pointPosRange[i] = lighting.PointPosRange[i];
            pointColor[i] = lighting.PointColor[i];
        }
        Raylib.SetShaderValue(s, locPointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(s, locPointPosRange, pointPosRange, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, locPointColor, pointColor, ShaderUniformDataType.Vec3, count);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The texture belongs to the texture set; release only the shader and the maps array.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadShader(material.Shader);
        material.Shader = default;
        Raylib.MemFree(material.Maps);
    }
}
