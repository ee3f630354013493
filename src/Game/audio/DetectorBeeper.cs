using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The gold detector's voice: while the prospector walks, it beeps once the buried nugget is within
/// <see cref="range"/>, faster and higher the nearer it is, and chimes when the detector finds it.
/// </summary>
public sealed class DetectorBeeper : Component
{
    public float range = 14f;
    public float slowestInterval = 0.9f, fastestInterval = 0.12f;
    public float lowestPitch = 0.8f, highestPitch = 2f;
    public float volume = 0.5f;
    public Transform? nugget;

    private Gold_Detector? detector;
    private MovementController? movement;
    private AudioSource? source;
    private float timer;
    private bool chimed;

    protected override void OnStart()
    {
        detector = GetComponent<Gold_Detector>();
        movement = GetComponentInParent<MovementController>();
        source = SceneObject.AddComponent<AudioSource>();
        source.MinDistance = 4f;
    }

    /// <summary>0 at the edge of the range (and beyond), 1 at the nugget.</summary>
    public float Closeness(Vector3 at) => nugget == null || nugget.SceneObject.IsDestroyed
        ? 0f
        : Math.Clamp(1f - Vector3.Distance(at, nugget.Position) / range, 0f, 1f);

    public float PitchAt(float closeness) => lowestPitch + (highestPitch - lowestPitch) * closeness;

    protected override void OnUpdate()
    {
        if (detector == null || source == null) return;
        if (detector.hasFound)
        {
            if (!chimed) source.PlayOneShot(GameSounds.Shared.DetectorFound, volume);
            chimed = true;
            return;
        }

        float closeness = Closeness(Transform.Position);
        if (closeness <= 0f || (movement != null && !movement.Enabled))
        {
            timer = 0f;
            return;
        }

        timer -= Engine.Time.DeltaTime;
        if (timer > 0f) return;
        source.PlayOneShot(GameSounds.Shared.DetectorBeep, volume, PitchAt(closeness));
        timer = slowestInterval + (fastestInterval - slowestInterval) * closeness;
    }
}
