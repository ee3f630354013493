namespace Quarrix;

/// <summary>What <see cref="QuarrixSetup.MakeDiggable"/> attached, for the caller to edit and persist through.</summary>
/// <param name="Master">The scene's settings (shared by every diggable terrain of the scene).</param>
/// <param name="System">The terrain's voxel system, on a child object "Quarrix" of the terrain; initialised.</param>
/// <param name="Front">The scene's runtime front: every edit, persist and delete goes through it.</param>
/// <param name="Navigation">The navigation refresher, when asked for.</param>
public sealed record DiggableTerrain(
    QuarrixMaster Master, QuarrixSystem System, QuarrixMasterRuntime Front, QuarrixNavMeshRuntime? Navigation);
