using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Surface description for the renderer: a shader name, a main colour, named texture slots, float and vector
/// parameters and shader keywords. <see cref="Version"/> is bumped on every change.
/// </summary>
public sealed class Material
{
    public const string MainTextureSlot = "_MainTex";

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private string name = "";
    private string shaderName;
    private Color color = Color.White;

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

    public int Version { get; private set; }

    public string Name
    {
        get => name;
        set => Set(ref name, value ?? "");
    }

    public string ShaderName
    {
        get => shaderName;
        set => Set(ref shaderName, value ?? "");
    }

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

    public IReadOnlyCollection<string> Keywords => keywords;

    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;

    public void SetTexture(string slot, Texture2D? texture)
    {
        textures[slot] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string slot) => textures.TryGetValue(slot, out Texture2D? t) ? t : null;

    public bool HasTexture(string slot) => textures.ContainsKey(slot);

    public void SetFloat(string parameter, float value)
    {
        floats[parameter] = value;
        Version++;
    }

    public float GetFloat(string parameter, float fallback = 0f) => floats.TryGetValue(parameter, out float v) ? v : fallback;

    public void SetVector(string parameter, Vector4 value)
    {
        vectors[parameter] = value;
        Version++;
    }

    public Vector4 GetVector(string parameter, Vector4 fallback = default) =>
        vectors.TryGetValue(parameter, out Vector4 v) ? v : fallback;

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    private void Set(ref string field, string value)
    {
        field = value;
        Version++;
    }
}
