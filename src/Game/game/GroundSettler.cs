using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Loose scenery resting on a terrain (a boulder, a buried nugget): when the ground under it is dug away it falls
/// under gravity and comes to rest on the new surface. It rests with its pivot <see cref="restHeight"/> above
/// the surface, the mean of the heights under its centre and four points <see cref="footprint"/> away; an
/// object that sits lower (buried) stays where it is until the ground drops below its resting height.
/// </summary>
public sealed class GroundSettler : Component
{
    private const float Gravity = 9.81f;

    public Terrain? terrain;

    /// <summary>Height of the object's pivot above the surface it rests on.</summary>
    public float restHeight;

    /// <summary>Radius of the points round the centre whose heights it rests on; 0 rests on the centre alone.</summary>
    public float footprint;

    /// <summary>Current fall speed, downwards, in units per second.</summary>
    public float FallSpeed { get; private set; }

    /// <summary>The pivot height at which the object rests on the ground under it now.</summary>
    public float RestingY()
    {
        Vector3 p = Transform.Position;
        if (terrain == null || terrain.IsDestroyed)
            return p.Y;
        float ground = terrain.SampleHeight(p);
        if (footprint > 0f)
        {
            ground += terrain.SampleHeight(p + new Vector3(footprint, 0f, 0f)) + terrain.SampleHeight(p - new Vector3(footprint, 0f, 0f))
                + terrain.SampleHeight(p + new Vector3(0f, 0f, footprint)) + terrain.SampleHeight(p - new Vector3(0f, 0f, footprint));
            ground *= 0.2f;
        }
        return ground + terrain.GetPosition().Y + restHeight;
    }

    protected override void OnUpdate()
    {
        if (terrain == null || terrain.IsDestroyed)
            return;
        float dt = Engine.Time.DeltaTime;
        Vector3 p = Transform.Position;
        float rest = RestingY();
        if (!(p.Y > rest) || !(dt > 0f))
        {
            FallSpeed = 0f;
            return;
        }
        FallSpeed += Gravity * dt;
        p.Y = MathF.Max(rest, p.Y - FallSpeed * dt);
        if (p.Y <= rest)
            FallSpeed = 0f;
        Transform.Position = p;
    }
}
