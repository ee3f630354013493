using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Cuts the engine terrain's own surface where voxel meshes replace it. Requests to apply are collected and
/// carried out once per frame, so every cut of one frame reaches the terrain together, one frame later.
/// </summary>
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

    public abstract void Refresh();

    public abstract void ApplyInternal(bool persist);

    public abstract void LoadFrom(string path);

    public abstract void SaveTo(string path);

    public abstract void Clear();

    public abstract void OnEnterPlayMode();

    public abstract void OnExitPlayMode();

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
