using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The prospector's detector in Prospecting: it reads the distance to the nearest buried nugget ahead. Nothing within
/// <see cref="Range"/>: the red lamp shines steadily and it is silent. A nugget in range: the lamp blinks and beeps,
/// faster and higher the nearer it is, red while it is out of reach, green once the dig spot is over it.
/// </summary>
public sealed class ClaimDetector : Component
{
    /// <summary>Metres within which a nugget gives a signal.</summary>
    public const float Range = 10f;

    /// <summary>Horizontal metres between the dig spot and a nugget within which it is in reach.</summary>
    public const float Reach = 1.5f;

    /// <summary>Blink periods (seconds) at the edge of the range and at the nugget.</summary>
    public const float SlowestBlink = 1.1f, FastestBlink = 0.12f;

    /// <summary>Pitch factors of the beep at the edge of the range and at the nugget (the round's detector's).</summary>
    public const float LowestPitch = 0.8f, HighestPitch = 2f;

    /// <summary>Volume of the beep.</summary>
    public float volume = 0.5f;

    /// <summary>A nugget counts as ahead when its direction is within this angle of the prospector's facing, in degrees.</summary>
    public const float ConeHalfAngle = 80f;

    public ClaimGame? game;
    public ClaimDigger? digger;
    public SceneObject? red;
    public SceneObject? green;

    private AudioSource? source;
    private float phase;
    private bool lampOn;
    private bool hadSignal;

    /// <summary>0 with nothing in range, rising to 1 at the nugget.</summary>
    public float Signal { get; private set; }

    /// <summary>Metres to the nugget read, or infinity.</summary>
    public float Distance { get; private set; } = float.PositiveInfinity;

    /// <summary>The dig spot is over the nugget read.</summary>
    public bool InReach { get; private set; }

    /// <summary>Seconds between two blinks (0 while nothing is read).</summary>
    public float BlinkPeriod { get; private set; }

    /// <summary>Pitch factor of the beep, 0 while silent.</summary>
    public float BeepPitch { get; private set; }

    /// <summary>Beeps given so far; each blink on is one beep.</summary>
    public int Beeps { get; private set; }

    /// <summary>The lamp is lit this frame (the red or the green one).</summary>
    public bool LampOn => lampOn;

    protected override void OnStart()
    {
        source = SceneObject.AddComponent<AudioSource>();
        source.MinDistance = 4f;
    }

    protected override void OnUpdate()
    {
        ClaimNugget? nearest = Read(out float distance);
        Distance = distance;
        if (nearest == null)
        {
            Signal = 0f;
            InReach = false;
            BlinkPeriod = 0f;
            BeepPitch = 0f;
            phase = 0f;
            hadSignal = false;
            lampOn = true;
            Show(red: true);
            return;
        }

        Signal = Math.Clamp(1f - distance / Range, 0f, 1f);
        Vector3 aim = digger != null ? digger.AimPoint : Transform.Position;
        Vector3 at = nearest.Transform.Position;
        InReach = new Vector2(aim.X - at.X, aim.Z - at.Z).Length() < Reach;
        BlinkPeriod = SlowestBlink + (FastestBlink - SlowestBlink) * Signal;
        BeepPitch = LowestPitch + (HighestPitch - LowestPitch) * Signal;

        if (!hadSignal)
        {
            // A new signal blinks and beeps at once.
            phase = 0f;
            Beep();
        }
        else
        {
            phase += Engine.Time.DeltaTime / BlinkPeriod;
            if (phase >= 1f)
            {
                phase -= MathF.Floor(phase);
                Beep();
            }
        }
        hadSignal = true;
        lampOn = phase < 0.5f;
        Show(red: !InReach);
    }

    /// <summary>The nearest buried nugget ahead of the prospector and its distance from the detector.</summary>
    public ClaimNugget? Read(out float distance)
    {
        distance = float.PositiveInfinity;
        if (game == null)
            return null;
        Transform player = game.PlayerTransform ?? Transform;
        Vector3 forward = player.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 from = Transform.Position;
        float cos = MathF.Cos(ConeHalfAngle * MathF.PI / 180f);
        ClaimNugget? best = null;
        foreach (ClaimNugget nugget in game.Nuggets)
        {
            if (nugget.state != NuggetState.Buried)
                continue;
            Vector3 at = nugget.Transform.Position;
            float d = Vector3.Distance(from, at);
            if (d >= Range || d >= distance)
                continue;
            var flat = new Vector3(at.X - player.Position.X, 0f, at.Z - player.Position.Z);
            float length = flat.Length();
            if (length > 1f && Vector3.Dot(flat / length, forward) < cos)
                continue;
            best = nugget;
            distance = d;
        }
        return best;
    }

    private void Beep()
    {
        Beeps++;
        source?.PlayOneShot(GameSounds.Shared.DetectorBeep, volume, BeepPitch);
    }

    private void Show(bool red)
    {
        this.red?.SetActive(red && lampOn);
        green?.SetActive(!red && lampOn);
    }
}
