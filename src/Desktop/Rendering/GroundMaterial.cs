using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop.Rendering;

/// <summary>
/// The lit, layer-textured material of the terrain tiles (world-XZ projection) or of the scene's meshes
/// (triplanar projection): one shader, the ground textures of a <see cref="LayerTextureSet"/> in material
/// slots 0..3, and the per-frame lighting uniforms. With vertex-colour albedo it shades plain meshes from their
/// colours instead of layer weights.
/// </summary>
internal sealed unsafe class GroundMaterial : IDisposable
{
    private readonly LayerTextureSet textures;
    private readonly int locLayerScale, locViewPos, locSunDir, locSunColor, locAmbientSky, locAmbientGround;
    private readonly int locFogColor, locFogDensity, locPointCount, locPointPosRange, locPointColor;
    private readonly Vector4[] pointPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    private Material material;
    private bool disposed;

    public GroundMaterial(LayerTextureSet textures, bool triplanar, bool vertexColorAlbedo = false)
    {
        this.textures = textures;
        Shader shader = Raylib.LoadShaderFromMemory(Shaders.GroundVertex, Shaders.GroundFragment(triplanar));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The ground shader failed to compile (see the log above).");
        for (int i = 0; i < Shaders.LayerCount; i++)
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = Raylib.GetShaderLocation(shader, "layer" + i);
        locLayerScale = Raylib.GetShaderLocation(shader, "layerScale");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locPointCount = Raylib.GetShaderLocation(shader, "pointCount");
        locPointPosRange = Raylib.GetShaderLocation(shader, "pointPosRange");
        locPointColor = Raylib.GetShaderLocation(shader, "pointColor");

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        BindTextures();
        Raylib.SetShaderValue(shader, locLayerScale, new Vector4(1f / 6f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "colorAlbedo"), vertexColorAlbedo ? 1 : 0, ShaderUniformDataType.Int);
    }

    public Material Material => material;
    public Shader Shader => material.Shader;

    /// <summary>Binds the texture set's current slot textures to the material (after changing the slots).</summary>
    public void BindTextures()
    {
        for (int i = 0; i < Shaders.LayerCount; i++) material.Maps[i].Texture = textures.TextureForSlot(i);
    }

    /// <summary>World units covered by one repeat of each layer texture.</summary>
    public void SetTileSizes(Vector4 worldUnitsPerRepeat)
    {
        var inv = new Vector4(1f / MathF.Max(worldUnitsPerRepeat.X, 0.01f), 1f / MathF.Max(worldUnitsPerRepeat.Y, 0.01f),
            1f / MathF.Max(worldUnitsPerRepeat.Z, 0.01f), 1f / MathF.Max(worldUnitsPerRepeat.W, 0.01f));
        Raylib.SetShaderValue(material.Shader, locLayerScale, inv, ShaderUniformDataType.Vec4);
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
        // The textures belong to the texture set; release only the shader and the maps array.
        for (int i = 0; i < Shaders.LayerCount; i++) material.Maps[i].Texture = default;
        Raylib.UnloadShader(material.Shader);
        material.Shader = default;
        Raylib.MemFree(material.Maps);
    }
}
