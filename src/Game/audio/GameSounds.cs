/*
 * Builds the game's set of audio clips and hands out one shared instance of it. The first read of
 * Shared runs the private constructor, which makes all the clips in one go on the calling thread,
 * so that first access bears the whole cost. Each clip passes through Make or MakeLoop: a new
 * buffer is filled by a synth method from the other half of this partial class, normalised, and
 * wrapped as an AudioClip. Names and Lengths hold the constants that the constructor feeds into
 * those two helpers.
 */
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Every sound of the game, synthesised in code when first asked for (no audio files ship). The clips are
/// immutable and made the same way every time, so one set serves every engine of the process.
/// </summary>
public sealed partial class GameSounds
{
    /// <summary>
    /// In this mode one thread runs the constructor while others wait for its result. An exception
    /// thrown there is cached and thrown again at each later access, so a failing synth disables
    /// the whole set.
    /// </summary>
    private static readonly Lazy<GameSounds> shared = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The number in each call seeds that clip's own Random, so changing how many draws one synth
    /// makes leaves the other clips as they were.
    /// </summary>
    private GameSounds()
    {
        Footstep = Make(Names.Footstep, Lengths.Footstep, 1, SynthFootstep);
        ShovelBite = Make(Names.ShovelBite, Lengths.ShovelBite, 2, SynthShovelBite);
        DirtFall = Make(Names.DirtFall, Lengths.DirtFall, 3, SynthDirtFall);
        DetectorBeep = Make(Names.DetectorBeep, Lengths.DetectorBeep, 4, SynthBeep);
        DetectorFound = Make(Names.DetectorFound, Lengths.DetectorFound, 5, SynthFound);
        Water = MakeLoop(Names.Water, Lengths.Water, 6, SynthWater);
        TorchRoar = MakeLoop(Names.TorchRoar, Lengths.TorchRoar, 7, SynthRoar);
        MoldClank = Make(Names.MoldClank, Lengths.MoldClank, 8, SynthClank);
        PolisherWhine = MakeLoop(Names.PolisherWhine, Lengths.PolisherWhine, 9, SynthWhine);
        UiClick = Make(Names.UiClick, Lengths.UiClick, 10, SynthClick);
        Jingle = Make(Names.Jingle, Lengths.Jingle, 11, SynthJingle);
        Wind = MakeLoop(Names.Wind, Lengths.Wind, 12, SynthWind);
        SandPour = Make(Names.SandPour, Lengths.SandPour, 13, SynthSandPour);
        BrushAdd = Make(Names.BrushAdd, Lengths.BrushAdd, 14, SynthThud);
        BrushPaint = Make(Names.BrushPaint, Lengths.BrushPaint, 15, SynthSwish);
        BrushReset = Make(Names.BrushReset, Lengths.BrushReset, 16, SynthWhoosh);
        BrushSmooth = Make(Names.BrushSmooth, Lengths.BrushSmooth, 17, SynthSmooth);
        BrushSharpen = Make(Names.BrushSharpen, Lengths.BrushSharpen, 18, SynthScrape);
        // Stays after the assignments, since a property read before its own line would still be
        // null. A new clip must be added here by hand.
        All = [Footstep, ShovelBite, DirtFall, DetectorBeep, DetectorFound, Water, TorchRoar, MoldClank, PolisherWhine,
            UiClick, Jingle, Wind, SandPour, BrushAdd, BrushPaint, BrushReset, BrushSmooth, BrushSharpen];
    }

    /// <summary>The process's set of clips, made on first use.</summary>
    public static GameSounds Shared => shared.Value;

    /// <summary>The clips' names, as the audio layer records them.</summary>
    public static class Names
    {
        public const string Footstep = "footstep";
        public const string ShovelBite = "shovel bite";
        public const string DirtFall = "dirt falling";
        public const string DetectorBeep = "detector beep";
        public const string DetectorFound = "detector found";
        public const string Water = "water";
        public const string TorchRoar = "torch roar";
        public const string MoldClank = "mould clank";
        public const string PolisherWhine = "polisher whine";
        public const string UiClick = "click";
        public const string Jingle = "jingle";
        public const string Wind = "wind";
        public const string SandPour = "sand pour";
        public const string BrushAdd = "brush add";
        public const string BrushPaint = "brush paint";
        public const string BrushReset = "brush reset";
        public const string BrushSmooth = "brush smooth";
        public const string BrushSharpen = "brush sharpen";
    }

    /// <summary>The clips' lengths in seconds (loops: one cycle).</summary>
    public static class Lengths
    {
        public const float Footstep = 0.14f;
        public const float ShovelBite = 0.3f;
        public const float DirtFall = 0.7f;
        public const float DetectorBeep = 0.09f;
        /// <summary>
        /// SynthFound splits this in half, giving two pips of 0.225 s each.
        /// </summary>
        public const float DetectorFound = 0.45f;
        public const float Water = 2f;
        public const float TorchRoar = 1.5f;
        public const float MoldClank = 0.5f;
        /// <summary>
        /// A whole second holds exactly 660 and 1322 cycles of the two pitches in SynthWhine; 1.001
        /// s would hold 660.66 and put the ends out of phase.
        /// </summary>
        public const float PolisherWhine = 1f;
        public const float UiClick = 0.04f;
        /// <summary>
        /// SynthJingle starts its fourth note at 3 × 0.16 = 0.48 s and slices the buffer there, so
        /// a shorter clip would throw. This length leaves that note about 0.92 s to ring.
        /// </summary>
        public const float Jingle = 1.4f;
        public const float Wind = 5f;
        public const float SandPour = 0.6f;
        public const float BrushAdd = 0.25f;
        public const float BrushPaint = 0.3f;
        public const float BrushReset = 0.5f;
        public const float BrushSmooth = 0.3f;
        public const float BrushSharpen = 0.25f;
    }

    public AudioClip Footstep { get; }
    public AudioClip ShovelBite { get; }
    public AudioClip DirtFall { get; }
    public AudioClip DetectorBeep { get; }
    public AudioClip DetectorFound { get; }
    public AudioClip Water { get; }
    public AudioClip TorchRoar { get; }
    public AudioClip MoldClank { get; }
    public AudioClip PolisherWhine { get; }
    public AudioClip UiClick { get; }
    public AudioClip Jingle { get; }
    public AudioClip Wind { get; }
    public AudioClip SandPour { get; }
    public AudioClip BrushAdd { get; }
    public AudioClip BrushPaint { get; }
    public AudioClip BrushReset { get; }
    public AudioClip BrushSmooth { get; }
    public AudioClip BrushSharpen { get; }

    /// <summary>Every clip above.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>
    /// The synth writes in place into a buffer that starts as zeros, which is why synths can add
    /// layers with += straight away.
    /// </summary>
    private delegate void Synth(Span<float> samples, Random random);

    private static AudioClip Make(string name, float seconds, int seed, Synth synth)
    {
        var samples = new float[SoundSynth.FramesFor(seconds)];
        synth(samples, new Random(seed));
        // Comes after the synth because layers are summed without regard to level: the partials in
        // SynthClank alone have amplitudes adding up to about 2.7.
        SoundSynth.Normalize(samples);
        return new AudioClip(name, samples, SoundSynth.DefaultSampleRate);
    }

    /// <summary>A clip that loops without a seam: made longer by the cross-fade, which the loop then takes back.</summary>
    private static AudioClip MakeLoop(string name, float seconds, int seed, Synth synth)
    {
        const float Seam = 0.25f;
        // For Water this synthesises 2.25 s to end up with a loop of about 2 s.
        var samples = new float[SoundSynth.FramesFor(seconds) + SoundSynth.FramesFor(Seam)];
        synth(samples, new Random(seed));
        int length = SoundSynth.MakeLoop(samples, Seam);
        // Only the first length samples belong to the loop, so the rest is cut off before
        // normalising and cannot influence the level.
        float[] loop = samples.AsSpan(0, length).ToArray();
        SoundSynth.Normalize(loop);
        return new AudioClip(name, loop, SoundSynth.DefaultSampleRate);
    }
}
