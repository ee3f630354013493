using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// The sandbox brush's feedback, beside its editor: while the primary button edits, a puff of the brush's
/// material (the texture it adds or paints, soil where it digs) rises where the crosshair is, and each action
/// sounds its own way.
/// </summary>
public sealed class SandboxFx : Component
{
    public const float PuffInterval = 0.12f, SoundInterval = 0.3f;
    public const int PuffCount = 10;

    public QuarrixRuntimeUsageExample? editor;
    public float volume = 0.7f;

    private ParticleSystem? puff;
    private Terrain? terrain;
    private Color[] layerTints = [];
    private float puffTimer;
    private float soundTimer;

    public ParticleSystem? Puff => puff;

    /// <summary>Adds the feedback to the sandbox's editor, and the wind to the scene.</summary>
    public static SandboxFx Attach(QuarrixRuntimeUsageExample editor)
    {
        SandboxFx fx = editor.SceneObject.AddComponent<SandboxFx>();
        fx.editor = editor;
        new SceneObject(editor.Engine, "Ambience").AddComponent<Ambience>();
        return fx;
    }

    protected override void OnStart()
    {
        var puffObject = new SceneObject(Engine, "Brush puff");
        puffObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        puff = puffObject.AddComponent<ParticleSystem>();
        terrain = Engine.FindFirst<Terrain>();
        TerrainLayer[] layers = terrain?.TerrainData?.TerrainLayers ?? [];
        layerTints = new Color[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            Color c = TintOf(layers[i]?.Name);
            Color tint = layers[i]?.Color ?? Color.White;
            // Dust reads lighter than the ground it rises from.
            layerTints[i] = Color.Lerp(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, 0.75f), new Color(1f, 1f, 1f, 0.75f), 0.25f);
        }
        ParticleFx.Puff(puff, MaterialColor(ActionType.Dig));
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (editor == null || editor.crossHair == null || puff == null || !editor.IsActiveAndEnabled || !Engine.Input.GetMouseButton(0))
        {
            puffTimer = 0f;
            soundTimer = 0f;
            return;
        }

        puffTimer -= dt;
        soundTimer -= dt;
        if (puffTimer <= 0f)
        {
            puffTimer = PuffInterval;
            // From a little above the stroke, so the puff billows out of the pit the brush is digging.
            float size = MathF.Max(editor.size, 0.5f);
            puff.Transform.Position = editor.crossHair.Transform.Position + new Vector3(0f, size * 0.4f, 0f);
            puff.StartColor = MaterialColor(editor.action);
            puff.ShapeRadius = size * 0.3f;
            puff.StartSpeed = new ParticleRange(size * 0.8f, size * 1.6f);
            puff.StartSize = new ParticleRange(size * 0.25f, size * 0.5f);
            puff.Emit(PuffCount);
        }

        if (soundTimer <= 0f)
        {
            soundTimer = SoundInterval;
            Engine.Audio.PlayOneShot(SoundOf(editor.action), volume, 0.9f + Engine.Random.NextSingle() * 0.2f,
                editor.crossHair.Transform.Position, 6f, 200f);
        }
    }

    /// <summary>The clip of each brush action.</summary>
    public static AudioClip SoundOf(ActionType action)
    {
        GameSounds sounds = GameSounds.Shared;
        return action switch
        {
            ActionType.Dig => sounds.ShovelBite,
            ActionType.Add => sounds.BrushAdd,
            ActionType.Paint => sounds.BrushPaint,
            ActionType.Reset => sounds.BrushReset,
            ActionType.Smooth => sounds.BrushSmooth,
            _ => sounds.BrushSharpen,
        };
    }

    /// <summary>The puff's colour: the brush's texture where it adds or paints, else the soil that is moved.</summary>
    public Color MaterialColor(ActionType action)
    {
        int index = action is ActionType.Add or ActionType.Paint && editor != null ? editor.textureIndex : SandboxTerrain.DirtLayer;
        return index >= 0 && index < layerTints.Length ? layerTints[index] : new Color(0.52f, 0.38f, 0.24f, 0.7f);
    }

    /// <summary>The colour a layer's texture reads as from afar, by its name.</summary>
    public static Color TintOf(string? layerName)
    {
        string name = layerName?.ToLowerInvariant() ?? "";
        if (name.Contains("grass")) return new Color(0.36f, 0.5f, 0.22f);
        if (name.Contains("rock") || name.Contains("stone")) return new Color(0.5f, 0.49f, 0.47f);
        if (name.Contains("sand")) return new Color(0.84f, 0.74f, 0.52f);
        return new Color(0.52f, 0.38f, 0.24f);
    }
}
