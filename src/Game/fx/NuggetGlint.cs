using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Sits on a buried nugget and glints when the detector finds it: the detector switches the nugget's sphere
/// collider off on finding it, and this watches for that.
/// </summary>
public sealed class NuggetGlint : Component
{
    /// <summary>Where the glint shows, above the nugget's centre (its top, just above the ground).</summary>
    public Vector3 offset = new(0f, 0.3f, 0f);

    private SphereCollider? sphere;
    private bool wasFindable;

    public ParticleSystem? Glint { get; private set; }

    protected override void OnStart()
    {
        sphere = GetComponent<SphereCollider>();
        wasFindable = sphere != null && sphere.Enabled;
        var glintObject = new SceneObject(Engine, "Glint");
        glintObject.Transform.SetParent(Transform, false);
        glintObject.Transform.LocalPosition = offset;
        Glint = glintObject.AddComponent<ParticleSystem>();
        ParticleFx.Glint(Glint);
    }

    protected override void OnUpdate()
    {
        bool findable = sphere != null && sphere.Enabled;
        if (wasFindable && !findable) Glint?.Play();
        wasFindable = findable;
    }
}
