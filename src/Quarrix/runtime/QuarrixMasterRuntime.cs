using System.Collections;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// The scene's one entry for voxel terrain edits at run time. When created it finds every
/// <see cref="QuarrixSystem"/> of the scene and initialises it; each request then goes to every system, so a
/// brush on a terrain border changes every terrain it reaches. A request runs at once (<see cref="Modify"/>),
/// as a routine across frames (<see cref="ModifyAsync"/>), or queued (<see cref="ModifyAsyncBuffured"/>), in
/// which case the oldest queued request starts as a routine on a frame when none runs. A request outside the
/// limits (a size above <see cref="MaxSize"/>, an opacity beyond 1, a texture index the voxel record cannot hold,
/// a number that is not finite) is refused with one error before it reaches any system.
/// </summary>
/// <remarks>
/// Creation happens when the component is added to an active object (or when its object becomes active):
/// set <see cref="EnablePersistence"/> on an inactive object first when the systems found then must collect
/// their changed chunks. Main thread only; <see cref="IsRunningAsync"/> is the one guard between the routine,
/// <see cref="Modify"/>, <see cref="PersistAll"/> and the per-frame drain.
/// </remarks>
public sealed partial class QuarrixMasterRuntime : Component
{
    /// <summary>The systems that requests go to.</summary>
    internal QuarrixSystem[] quarrixSystems = [];

    /// <summary>An asynchronous modification is in progress.</summary>
    internal bool isRunningAsync;

    /// <summary>Pending buffered requests, oldest first.</summary>
    internal readonly Queue<ModificationParameters> buffer = new();

    /// <summary>Capacity of <see cref="buffer"/>.</summary>
    internal int bufferSize = 1;

    /// <summary>Whether systems initialised by <see cref="Init"/> collect changed chunks for persisting.</summary>
    public bool EnablePersistence { get; set; }

    /// <summary>True while an asynchronous modification runs.</summary>
    public bool IsRunningAsync => isRunningAsync;

    /// <summary>Capacity of the request queue; at least 1 (smaller values store 1).</summary>
    public int BufferSize
    {
        get => bufferSize;
        set => bufferSize = Math.Max(1, value);
    }

    /// <summary>The systems that requests go to (a copy).</summary>
    public QuarrixSystem[] QuarrixSystems => (QuarrixSystem[])quarrixSystems.Clone();

    /// <summary>Number of queued requests not started yet.</summary>
    public int BufferedCount => buffer.Count;

    /// <summary>
    /// Finds every <see cref="QuarrixSystem"/> of the scene and initialises each one (<see cref="Init"/>); one that
    /// throws is logged and left uninitialised, and the others go on.
    /// </summary>
    protected override void OnCreate()
    {
        quarrixSystems = Engine.FindAll<QuarrixSystem>();
        foreach (QuarrixSystem system in quarrixSystems)
        {
            InitGuarded(system);
        }
    }

    /// <summary>
    /// <see cref="Init"/> on its own: a system whose initialisation throws is logged and left uninitialised (its
    /// edits are refused with their own error), and the other systems still initialise.
    /// </summary>
    private void InitGuarded(QuarrixSystem system)
    {
        try
        {
            Init(system);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "Initialising the voxel system of terrain " + TerrainName(system) + " failed");
        }
    }

    private static string TerrainName(QuarrixSystem system) =>
        system.terrain?.SceneObject.Name ?? system.Transform.Parent?.SceneObject.Name ?? system.SceneObject.Name;

    /// <summary>
    /// Starts the oldest queued request as an asynchronous modification when none runs; at most one per frame.
    /// </summary>
    protected override void OnUpdate()
    {
        if (isRunningAsync || buffer.Count == 0)
        {
            return;
        }

        ModificationParameters p = buffer.Dequeue();
        // The same routine as ModifyAsync, on a reused enumerator, so that a request per frame allocates nothing.
        Engine.Routines.StartDetached((bufferedRoutine ??= new ModifyRoutine(this, true)).Reset(p), this);
    }

    /// <summary>Initialises one system for play, unless it already is.</summary>
    public void Init(QuarrixSystem quarrixSystem)
    {
        if (quarrixSystem.IsInitialized)
        {
            return;
        }

        DisableHolesCompression(quarrixSystem);
        quarrixSystem.PreInit(EnablePersistence);
        quarrixSystem.Init(PlayLoadType);
    }

    /// <summary>
    /// Modifies every system at once; each one that the request reaches shows its new meshes before this
    /// returns, and hides its trees within <paramref name="size"/> when asked. Refused with a logged error (nothing
    /// changes) while an asynchronous modification runs, for a smooth with another brush than the sphere, and for a
    /// request outside the limits (<see cref="MaxSize"/>, <see cref="MaxTextureIndex"/>, finite numbers).
    /// </summary>
    /// <param name="position">
    /// Brush centre in world metres; each system takes it into its terrain's local frame.
    /// </param>
    /// <param name="brush">
    /// Shape of the brush; <see cref="ActionType.Smooth"/> is refused with any but <see cref="BrushType.Sphere"/>.
    /// </param>
    /// <param name="action">What the brush does.</param>
    /// <param name="textureIndex">
    /// Texture 0–27 that dug or added voxels inside the brush take, or that a paint blends in; with a paint 28–31
    /// change the wetness, puddles, streams and lava weights. At most <see cref="MaxTextureIndex"/>.
    /// </param>
    /// <param name="opacity">
    /// Strength, 0..1. Dig and add move a voxel's value in proportion to its depth inside the brush (metres) and to
    /// this; paint adds this share (−1..1, negative lowers it) or, with <paramref name="opacityIsTarget"/>, sets the
    /// share to it; smooth and sharpen blend this far towards the kernel's result; reset ignores it. A negative value
    /// with another action than paint is refused by each system with a warning.
    /// </param>
    /// <param name="size">
    /// Brush radius in metres (voxel rows are 1 m apart vertically), 0 to <see cref="MaxSize"/>.
    /// </param>
    /// <param name="removeDetails">
    /// Passed on to the systems, where it changes nothing: terrain details are not cut.
    /// </param>
    /// <param name="removeTreesInSphere">
    /// Hide the trees within <paramref name="size"/> of <paramref name="position"/> on every terrain the request
    /// changed.
    /// </param>
    /// <param name="stalagmiteHeight">
    /// Height in metres of the <see cref="BrushType.Stalagmite"/> cone; other brushes ignore it.
    /// </param>
    /// <param name="stalagmiteUpsideDown">The stalagmite's tip points down.</param>
    /// <param name="opacityIsTarget">A paint sets the share to <paramref name="opacity"/> instead of adding it.</param>
    public void Modify(
        Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        bool removeDetails, bool removeTreesInSphere, float stalagmiteHeight, bool stalagmiteUpsideDown,
        bool opacityIsTarget)
    {
        if (!CanStart(brush, action) || !KeepsLimits(Request(position, brush, action, textureIndex, opacity, size,
                removeDetails, removeTreesInSphere, stalagmiteHeight, stalagmiteUpsideDown, opacityIsTarget)))
        {
            return;
        }

        foreach (QuarrixSystem system in quarrixSystems)
        {
            bool modified = system.Modify(brush, action, opacity, position, size, stalagmiteHeight,
                stalagmiteUpsideDown, textureIndex, removeDetails, opacityIsTarget);
            if (modified && removeTreesInSphere)
            {
                system.RemoveTreesInSphere(position, size);
            }
        }
    }

    /// <summary>
    /// A routine (for the caller to start) that visits every reached system's chunks across frames, one system
    /// after the other (about 5 ms of chunk work per frame each), then applies all of them in the same frame. Start
    /// it with <see cref="Engine.Routines"/>; <see cref="IsRunningAsync"/> is true while it runs. When it starts it
    /// refuses, with the same errors as <see cref="Modify"/>, and ends at once. Stopped mid-way (its routine stopped,
    /// its owner deactivated or destroyed), it applies the chunks changed so far and clears the running flag.
    /// </summary>
    /// <inheritdoc cref="Modify" path="/param"/>
    public IEnumerator ModifyAsync(
        Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        bool removeDetails, bool removeTreesInSphere, float stalagmiteHeight, bool stalagmiteUpsideDown,
        bool opacityIsTarget) =>
        new ModifyRoutine(this, false).Reset(Request(
            position, brush, action, textureIndex, opacity, size, removeDetails, removeTreesInSphere, stalagmiteHeight,
            stalagmiteUpsideDown, opacityIsTarget));

    /// <summary>Queues a request; the oldest one starts as <see cref="ModifyAsync"/> on a frame when none runs.</summary>
    /// <returns>
    /// False (and the request is dropped) when the queue already holds <see cref="BufferSize"/> requests, or when
    /// the request is outside the limits (<see cref="MaxSize"/> and the others; logged).
    /// </returns>
    /// <inheritdoc cref="Modify" path="/param"/>
    public bool ModifyAsyncBuffured(
        Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        bool removeDetails, bool removeTreesInSphere, float stalagmiteHeight, bool stalagmiteUpsideDown,
        bool opacityIsTarget)
    {
        if (buffer.Count >= bufferSize)
        {
            return false;
        }

        ModificationParameters request = Request(
            position, brush, action, textureIndex, opacity, size, removeDetails, removeTreesInSphere, stalagmiteHeight,
            stalagmiteUpsideDown, opacityIsTarget);
        if (!KeepsLimits(request))
        {
            return false;
        }

        buffer.Enqueue(request);
        return true;
    }

    /// <summary>One request record of the given fields.</summary>
    private static ModificationParameters Request(
        Vector3 position, BrushType brush, ActionType action, int textureIndex, float opacity, float size,
        bool removeDetails, bool removeTreesInSphere, float stalagmiteHeight, bool stalagmiteUpsideDown,
        bool opacityIsTarget) =>
        new ModificationParameters
        {
            Position = position,
            Brush = brush,
            Action = action,
            TextureIndex = textureIndex,
            Opacity = opacity,
            Size = size,
            RemoveDetails = removeDetails,
            RemoveTreesInSphere = removeTreesInSphere,
            StalagmiteHeight = stalagmiteHeight,
            StalagmiteUpsideDown = stalagmiteUpsideDown,
            OpacityIsTarget = opacityIsTarget,
        };

    /// <summary>
    /// Writes every system's changed chunks and holes file into its runtime data folder (under the engine's
    /// persistent data folder). Only systems initialised with <see cref="EnablePersistence"/> on have changed chunks
    /// to write. Refused with a logged error while an asynchronous modification runs; a file that cannot be written
    /// is logged with its path by its system, and its chunk is kept for the next persist.
    /// </summary>
    public void PersistAll()
    {
        if (isRunningAsync)
        {
            Engine.Log.Error("Cannot Persist as asynchronous modification is already in progress");
            return;
        }

        foreach (QuarrixSystem system in quarrixSystems)
        {
            system.PersistAtRuntime();
        }
    }

    /// <summary>
    /// Deletes every system's runtime data folder content; the chunks in memory stay as they are. Not guarded: it
    /// runs even while an asynchronous modification does.
    /// </summary>
    public void DeleteAllPersistedData()
    {
        foreach (QuarrixSystem system in quarrixSystems)
        {
            system.DeleteDataPersistedAtRuntime();
        }
    }

    /// <summary>Redirects the runtime data of every system of the scene into the sub-folder <paramref name="pathPrefix"/>.</summary>
    /// <remarks>A rooted prefix or one with a ".." segment is refused with one logged error; every system keeps its sub-folder.</remarks>
    public void SetPersistenceDataPathPrefix(string pathPrefix)
    {
        if (!string.IsNullOrEmpty(pathPrefix) && !QuarrixSystem.IsSafeFolderName(pathPrefix))
        {
            Engine.Log.Error("Persistence data path prefix '" + pathPrefix + "' is refused: it must be a relative folder inside "
                + QuarrixMaster.ParentFolder + " without '..'; every system keeps its sub-path.");
            return;
        }

        foreach (QuarrixSystem system in Engine.FindAll<QuarrixSystem>())
        {
            system.PersistenceSubPath = pathPrefix;
        }
    }

    /// <summary>
    /// Gives a terrain created at run time its voxel system (a child object "Quarrix"), with the materials,
    /// textures and terrain material of the scene's first system, and sends requests to it from now on.
    /// </summary>
    public void SetupRuntimeTerrain(Terrain terrain)
    {
        QuarrixSystem? existing = Engine.FindFirst<QuarrixSystem>();
        if (existing == null)
        {
            Engine.Log.Error("SetupRuntimeTerrain needs at least one terrain to be already setup with Quarrix. "
                + "You must have at least one terrain with Quarrix on it to be able to setup other terrains at runtime");
            return;
        }

        var systemObject = new SceneObject(Engine, "Quarrix");
        Transform t = systemObject.Transform;
        t.SetParent(terrain.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        QuarrixSystem system = systemObject.AddComponent<QuarrixSystem>();

        system.PreInit(true);
        system.Materials = existing.Materials;
        system.terrainTextures = existing.terrainTextures;
        DisableHolesCompression(system);
        if (existing.terrain != null)
        {
            system.Terrain.MaterialTemplate = existing.terrain.MaterialTemplate;
        }

        try
        {
            system.Init(PlayLoadType);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "Initialising the voxel system of terrain " + TerrainName(system) + " failed");
        }

        RefreshTerrainList();
    }

    /// <summary>Re-reads the scene's systems; systems created since then receive requests from now on.</summary>
    public void RefreshTerrainList()
    {
        quarrixSystems = Engine.FindAll<QuarrixSystem>();
    }

    /// <summary>What a system loads when play starts: its stored voxels (the running program is never the authoring editor).</summary>
    private static LoadType PlayLoadType => LoadType.Minimal_and_LoadVoxels;

    private bool CanStart(BrushType brush, ActionType action)
    {
        if (isRunningAsync)
        {
            Engine.Log.Error("Cannot Modify as asynchronous modification is already in progress");
            return false;
        }

        if (brush != BrushType.Sphere && action == ActionType.Smooth)
        {
            Engine.Log.Error("Smooth action only supports Sphere brush");
            return false;
        }

        return true;
    }

    private static void DisableHolesCompression(QuarrixSystem system)
    {
        // The system's terrain is found by PreInit; before that it is the parent object's terrain.
        Terrain? terrain = system.terrain ?? system.Transform.Parent?.SceneObject.GetComponent<Terrain>();
        if (terrain != null)
        {
            terrain.TerrainData.EnableHolesTextureCompression = false;
        }
    }
}
