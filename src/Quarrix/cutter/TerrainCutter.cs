using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Cuts the engine terrain's own surface where voxel meshes replace it. Requests to apply are collected and
/// carried out once per frame, so every cut of one frame reaches the terrain together, one frame later.
/// </summary>
/// <remarks>
/// A component on its <see cref="QuarrixSystem"/>'s object, owned by that system, which creates it with
/// <see cref="Create"/> and feeds it the hole counters of every edited chunk. Main thread only.
/// </remarks>
public abstract class TerrainCutter : Component
{
    /// <summary>An apply is pending for the next frame.</summary>
    internal bool mustApply;

    /// <summary>The persist flag of the pending apply.</summary>
    internal bool mustPersist;

    /// <summary>The cutter every system uses: a holes-map cutter on the system's object.</summary>
    public static TerrainCutter Create(Terrain terrain, QuarrixSystem quarrix)
    {
        _ = terrain;
        return TerrainCutter20193.CreateInstance(quarrix);
    }

    /// <summary>True when <paramref name="cutter"/> exists and is the holes-map cutter.</summary>
    public static bool IsGoodVersion(TerrainCutter? cutter) => cutter is TerrainCutter20193;

    /// <summary>
    /// Requests an apply at the next frame. A later request in the same frame overwrites the persist flag.
    /// (The running program is never the authoring editor outside play mode, where this would apply at once.)
    /// </summary>
    public void Apply(bool persist)
    {
        mustApply = true;
        mustPersist = persist;
    }

    /// <summary>True while an apply waits for the next frame.</summary>
    public bool MustApply => mustApply;

    /// <summary>Re-reads the terrain's geometry and the system's sizes and drops every cached block; main thread.</summary>
    public abstract void Refresh();

    /// <summary>
    /// Writes every pending cut into the terrain at once and synchronises its holes texture; does nothing when nothing
    /// is pending. Normally called by the per-frame step after <see cref="Apply"/>; call it directly only to flush
    /// before reading the terrain's holes (a persist does).
    /// </summary>
    public abstract void ApplyInternal(bool persist);

    /// <summary>Replaces the terrain's holes with those of the holes file at <paramref name="path"/>; logs and keeps the map on a bad file.</summary>
    public abstract void LoadFrom(string path);

    /// <summary>Writes the terrain's current holes to the holes file at <paramref name="path"/>, replacing it in one rename.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public abstract void SaveTo(string path);

    /// <summary>Forgets the cutter's own state; the terrain is not touched.</summary>
    public abstract void Clear();

    /// <summary>Authoring hook: saves the holes before play starts, so they can be restored after.</summary>
    public abstract void OnEnterPlayMode();

    /// <summary>Authoring hook: restores the holes saved when play started.</summary>
    public abstract void OnExitPlayMode();

    /// <summary>Carries out the apply requested since the last frame, once. Called by the engine each frame.</summary>
    protected override void OnUpdate()
    {
        if (!mustApply)
        {
            return;
        }

        bool persist = mustPersist;
        mustApply = false;
        mustPersist = false;
        ApplyInternal(persist);
    }
}
