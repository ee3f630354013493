using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Surface description for the renderer: a shader name, a main colour, named texture slots, float and vector
/// parameters and shader keywords. <see cref="Version"/> is bumped on every change.
/// </summary>
public sealed class Material
{
    /// <summary>Name of the main texture slot.</summary>
    public const string MainTextureSlot = "_MainTex";

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private string name = "";
    private string shaderName;
    private Color color = Color.White;

    /// <summary>A white material for the shader <paramref name="shaderName"/>, with no textures, parameters or keywords.</summary>
    public Material(string shaderName = "Standard")
    {
        this.shaderName = shaderName ?? "";
    }

    /// <summary>A copy of <paramref name="template"/>: the same shader, colour, textures (shared), parameters and keywords.</summary>
    public Material(Material template)
    {
        ArgumentNullException.ThrowIfNull(template);
        name = template.name;
        shaderName = template.shaderName;
        color = template.color;
        foreach (KeyValuePair<string, Texture2D?> pair in template.textures) textures[pair.Key] = pair.Value;
        foreach (KeyValuePair<string, float> pair in template.floats) floats[pair.Key] = pair.Value;
        foreach (KeyValuePair<string, Vector4> pair in template.vectors) vectors[pair.Key] = pair.Value;
        keywords.UnionWith(template.keywords);
    }

    /// <summary>Bumped on every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The material's name (log lines and debugging).</summary>
    public string Name
    {
        get => name;
        set => Set(ref name, value ?? "");
    }

    /// <summary>The shader family the renderer draws it with (for example "Terrain/Standard").</summary>
    public string ShaderName
    {
        get => shaderName;
        set => Set(ref shaderName, value ?? "");
    }

    /// <summary>The main colour, multiplied with the main texture.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Version++;
        }
    }

    /// <summary>The texture in the <see cref="MainTextureSlot"/> slot.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureSlot);
        set => SetTexture(MainTextureSlot, value);
    }

    /// <summary>The enabled shader keywords.</summary>
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>The texture slots by name (a slot may hold null).</summary>
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;

    /// <summary>Puts <paramref name="texture"/> in <paramref name="slot"/> (null empties it but keeps the slot).</summary>
    public void SetTexture(string slot, Texture2D? texture)
    {
        textures[slot] = texture;
        Version++;
    }

    /// <summary>The texture in <paramref name="slot"/>, or null.</summary>
    public Texture2D? GetTexture(string slot) => textures.TryGetValue(slot, out Texture2D? t) ? t : null;

    /// <summary>True when the slot was set, even to null.</summary>
    public bool HasTexture(string slot) => textures.ContainsKey(slot);

    /// <summary>Sets a float parameter of the shader.</summary>
    public void SetFloat(string parameter, float value)
    {
        floats[parameter] = value;
        Version++;
    }

    /// <summary>A float parameter, or <paramref name="fallback"/> when unset.</summary>
    public float GetFloat(string parameter, float fallback = 0f) => floats.TryGetValue(parameter, out float v) ? v : fallback;

    /// <summary>Sets a vector parameter of the shader.</summary>
    public void SetVector(string parameter, Vector4 value)
    {
        vectors[parameter] = value;
        Version++;
    }

    /// <summary>A vector parameter, or <paramref name="fallback"/> when unset.</summary>
    public Vector4 GetVector(string parameter, Vector4 fallback = default) =>
        vectors.TryGetValue(parameter, out Vector4 v) ? v : fallback;

    /// <summary>Turns a shader keyword on.</summary>
    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    /// <summary>Turns a shader keyword off.</summary>
    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    /// <summary>True while <paramref name="keyword"/> is on.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    private void Set(ref string field, string value)
    {
        field = value;
        Version++;
    }
}
