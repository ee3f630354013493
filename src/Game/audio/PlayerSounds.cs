using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The prospector's sounds, on its animated model: a footstep at each stride of the run animation while on the
/// ground, the shovel biting at each thrust of the dig animation and every <see cref="biteInterval"/> while digging
/// by hand, each bite followed by the dirt falling off the blade.
/// </summary>
public sealed class PlayerSounds : Component
{
    /// <summary>Where in the run clip's cycle the feet land (each leg at its forward swing).</summary>
    public const float StrideOffset = 0.15f, StridePeriod = 0.3f;

    /// <summary>Moments of the dig clip where the shovel goes in.</summary>
    public static readonly float[] DigThrusts = [0.9f, 1.7f, 2.5f];

    public const float DirtDelay = 0.3f;

    public float biteInterval = 0.45f;
    public float footstepVolume = 0.55f;

    private Animator? animator;
    private MovementController? movement;
    private DigHere? digHere;
    private AudioSource? source;
    private float lastStateTime;
    private string? lastState;
    private float biteTimer;
    private float dirtTimer = -1f;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        movement = GetComponentInParent<MovementController>();
        digHere = GetComponentInParent<DigHere>();
        source = SceneObject.AddComponent<AudioSource>();
        source.MinDistance = 3f;
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        GameSounds sounds = GameSounds.Shared;
        if (animator != null)
        {
            string? state = animator.CurrentStateName;
            float now = animator.StateTime;
            float before = state == lastState && now >= lastStateTime ? lastStateTime : -1e-4f;
            if (state == "Run" && movement != null && movement.groundedPlayer && movement.walkSpeed > 0f
                && Crossings(before, now, StrideOffset, StridePeriod) > 0)
                source!.PlayOneShot(sounds.Footstep, footstepVolume, 0.9f + Engine.Random.NextSingle() * 0.2f);
            if (state == "Dig")
            {
                foreach (float thrust in DigThrusts)
                    if (before < thrust && now >= thrust) Bite();
            }
            lastState = state;
            lastStateTime = now;
        }

        if (digHere != null && digHere.canDig && animator?.CurrentStateName != "Dig")
        {
            biteTimer -= dt;
            if (biteTimer <= 0f)
            {
                Bite();
                biteTimer = biteInterval;
            }
        }
        else
        {
            biteTimer = 0f;
        }

        if (dirtTimer >= 0f)
        {
            dirtTimer -= dt;
            if (dirtTimer < 0f) source!.PlayOneShot(sounds.DirtFall, 0.7f, 0.9f + Engine.Random.NextSingle() * 0.2f);
        }
    }

    private void Bite()
    {
        source!.PlayOneShot(GameSounds.Shared.ShovelBite, 0.9f, 0.92f + Engine.Random.NextSingle() * 0.16f);
        dirtTimer = DirtDelay;
    }

    /// <summary>How many of the moments offset + k·period lie in (from, to].</summary>
    internal static int Crossings(float from, float to, float offset, float period) =>
        (int)MathF.Floor((to - offset) / period) - (int)MathF.Floor((from - offset) / period);
}
