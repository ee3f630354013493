/*
 * Assembles a playable claim in one pass: Build takes the start mode and options from the menu,
 * makes the terrain, settles which ClaimState to play, then creates the objects and hands them
 * references to one another. OpenClaim has to finish before MakeDiggable, because both use the
 * folder named by ClaimStore. BuildNuggets turns the chosen state into scene objects and leaves
 * out nuggets already found. ClaimGame is the hub: state, digger, processing, HUD and nuggets are
 * set on it, and the detector and processing point back to it.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Builds Prospecting (build index 2): the level's ground as a terrain of its own (a fresh copy of its heights, so
/// the round's terrain never sees a hole), made diggable by Quarrix with its files in its own sub-folder; the
/// round's prospector, station, cameras and scenery; the claim's buried nuggets; and the components that run the
/// claim. The saved claim is checked before anything loads: a damaged claim file or voxel file is reported and
/// gives way to a fresh claim.
/// </summary>
public static class ProspectingScene
{
    public const int BuildIndex = 2;
    public const string SceneName = "Prospecting";

    /// <summary>Chunk size of the claim's voxel ground (the library's default).</summary>
    public const int ChunkSize = 33;

    private static readonly Color NuggetColor = new(1f, 0.8f, 0.15f);

    /// <summary>Registers the scene with <paramref name="engine"/>.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(BuildIndex, SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        ProspectingMenu? menu = ProspectingMenu.Instance;
        ProspectingOptions options = menu?.Options ?? new ProspectingOptions();
        ClaimStartMode mode = menu?.NextStart ?? ClaimStartMode.Continue;
        // The start mode is used up by this build. Without the reset, a New chosen once would
        // still be in force at the next load and would delete the claim just played.
        if (menu != null)
            menu.NextStart = ClaimStartMode.Continue;

        Terrain terrain = BuildTerrain(engine);
        // Must come before MakeDiggable: it may reject or delete the stored voxel files, and
        // persistence is switched on for that same folder below.
        ClaimState state = OpenClaim(engine, terrain.TerrainData, mode, options, out string? notice);

        int ground = engine.Layers.NameToLayer("Ground");
        DiggableTerrain diggable = QuarrixSetup.MakeDiggable(terrain, new DiggableTerrainOptions
        {
            ChunkSize = ChunkSize,
            DataFolderId = ClaimStore.FolderName,
            EnablePersistence = true,
            Layer = ground,
            BufferSize = 1,
        });

        LevelScene.ClaimCast cast = LevelScene.BuildClaimCast(engine, terrain);
        LevelScene.Player player = cast.Player;
        LevelScene.Station station = cast.Station;

        var gameObject = new SceneObject(engine, "ClaimGame");
        ClaimGame game = gameObject.AddComponent<ClaimGame>();
        game.state = state;
        game.claimPath = ClaimStore.ClaimPath(engine);
        game.system = diggable.System;
        game.front = diggable.Front;
        game.movement = player.Movement;
        game.hand = player.Root.Transform.Find("Model");
        // Runs after the cast is built, because it looks up the TreeManager objects that exist at
        // this moment.
        game.nuggets = BuildNuggets(engine, state);

        ClaimDigger digger = player.Root.AddComponent<ClaimDigger>();
        digger.crossHair = player.CrossHair.SceneObject;
        digger.front = diggable.Front;
        digger.layer = LayerMask.GetMask(engine.Layers, "Ground");
        game.digger = digger;
        var pitCamObject = new SceneObject(engine, "PitCam");
        VirtualCamera pitCam = pitCamObject.AddComponent<VirtualCamera>();
        pitCam.Priority = ClaimDigger.PitCamIdle;
        pitCam.FieldOfView = 55f;
        pitCam.LookAt = player.CrossHair;
        // Starts 3 units above the player and 2 behind along world Z, whatever way the player
        // faces; LookAt points it at the crosshair.
        pitCamObject.Transform.Position = player.Root.Transform.Position + new Vector3(0f, 3f, -2f);
        digger.pitCam = pitCam;

        ClaimDetector detector = cast.Detector.SceneObject.AddComponent<ClaimDetector>();
        detector.game = game;
        detector.digger = digger;
        detector.red = cast.Detector.red;
        detector.green = cast.Detector.green;

        BoxCollider? area = station.Root.GetComponent<BoxCollider>();
        if (area != null)
            area.IsTrigger = true;
        // The Animator and its controller are required: the next line throws without them. A
        // missing collider or child object is tolerated here and leaves the step skipped or the
        // field null.
        Animator stationAnimator = station.Root.GetComponent<Animator>()!;
        ProspectingClips.AddTo(stationAnimator.Controller!);
        ClaimProcessing processing = station.Root.AddComponent<ClaimProcessing>();
        processing.game = game;
        processing.movement = player.Movement;
        processing.stationNugget = station.Root.Transform.Find("StationNugget")?.SceneObject;
        processing.fireTorch = station.Root.Transform.Find("FireTorch")?.SceneObject;
        processing.moldHinge = station.Root.Transform.Find("Mold/MoldHinge")?.SceneObject;
        processing.torch = station.Root.GetComponent<Torch>();
        game.processing = processing;

        ClaimHud hud = ClaimHud.Build(engine);
        hud.detector = detector;
        game.hud = hud;
        // The message from OpenClaim has to wait until here, since the HUD that shows it did not
        // exist when the claim was opened.
        if (notice != null)
            hud.Say(notice);

        // The round's effects and sounds, found by component: dust, flame, footsteps, the station and the wind.
        LevelFx.Attach(scene);
        if (hud.menuButton != null)
            hud.menuButton.OnClick += game.Leave;
        // The menu is looked up at the click rather than captured, so the handler does nothing if
        // there is no menu at that time.
        if (hud.newClaimButton != null)
            hud.newClaimButton.OnClick += () => ProspectingMenu.Instance?.StartClaim(ClaimStartMode.New);
    }

    private static Terrain BuildTerrain(Engine engine)
    {
        var terrainObject = new SceneObject(engine, "Terrain") { Layer = engine.Layers.NameToLayer("Ground") };
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = LevelTerrain.Create();
        terrain.MaterialTemplate = new Material("Terrain/Standard") { Name = "Claim terrain" };
        terrainObject.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>
    /// The claim to play: the saved one when asked and sound, else a fresh one (its old files deleted, the best
    /// score kept). A damaged claim file or voxel file is reported once.
    /// </summary>
    internal static ClaimState OpenClaim(Engine engine, TerrainData terrain, ClaimStartMode mode, ProspectingOptions options, out string? notice)
    {
        notice = null;
        string path = ClaimStore.ClaimPath(engine);
        ClaimReadResult read = ClaimFile.TryRead(path, out ClaimState saved, out string error);
        // Taken before Delete removes the old files, so a readable claim passes its best score on
        // even when New was asked for. A missing or damaged file gives 0.
        float best = read == ClaimReadResult.Read ? saved.BestScore : 0f;
        if (mode == ClaimStartMode.Continue)
        {
            if (read == ClaimReadResult.Damaged)
            {
                engine.Log.Error(ClaimStore.DamagedClaimMessage + "the claim file " + path + " is damaged: " + error + ".");
                notice = ClaimStore.DamagedClaimNotice;
            }
            else if (read == ClaimReadResult.Read)
            {
                // Expected size of one chunk's voxel data: 34 × 34 × 34 × 8 = 314,432 bytes for a
                // chunk size of 33. The cast comes first so that the whole product is computed as
                // a long and cannot overflow an int.
                long voxelBytes = (long)(ChunkSize + 1) * (ChunkSize + 1) * (ChunkSize + 1) * 8;
                long holesBytes = (long)terrain.HolesResolution * terrain.HolesResolution;
                // A readable claim file is not enough: if the voxel check fails, the saved
                // progress is dropped too, so that found nuggets and dug ground stay in step.
                if (ClaimStore.CheckVoxelFiles(engine, voxelBytes, holesBytes, out string voxelError))
                {
                    engine.Log.Info("Claim continued: " + saved.FoundCount + " of " + saved.NuggetCount + " nuggets found, "
                        + ClaimFile.Grams(saved.Score) + " g");
                    return saved;
                }
                engine.Log.Error(ClaimStore.DamagedClaimMessage + voxelError + ".");
                notice = ClaimStore.DamagedClaimNotice;
            }
        }

        // Reached when New was asked for, when there is no saved claim and when either check
        // failed. Old voxel files must go, or the new claim would start with the previous holes.
        ClaimStore.Delete(engine);
        // Options are forced into a playable range: a count of 0 becomes 1, a count above
        // MaxNuggets is cut to it, and a timer of 0 or less becomes 1 second.
        ClaimState fresh = ClaimState.Fresh(engine.Random.Next(), Math.Clamp(options.NuggetCount, 1, ClaimFile.MaxNuggets),
            MathF.Max(1f, options.RoundSeconds), best);
        // A failed write is logged and the fresh claim is returned regardless, so the round can be
        // played from memory. Other exception types pass through to the caller.
        try
        {
            ClaimFile.Write(path, fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Could not save the new claim to " + path + ": " + e.Message);
        }
        engine.Log.Info("New claim staked: " + fresh.NuggetCount + " nuggets, seed " + fresh.Seed);
        return fresh;
    }

    /// <summary>
    /// Creates an object for each nugget not yet found. The returned array can therefore be shorter
    /// than NuggetCount, and a nugget is identified by its index field, not by its place in the
    /// array.
    /// </summary>
    private static ClaimNugget[] BuildNuggets(Engine engine, ClaimState state)
    {
        var trees = new List<Vector2>();
        foreach (TreeManager grove in engine.FindAll<TreeManager>())
        {
            foreach (Transform tree in grove.Transform.Children)
                trees.Add(new Vector2(tree.Position.X, tree.Position.Z));
        }
        // Found flags are matched to this array by position, so the same seed, count and trees
        // must give the same order at each load; otherwise the wrong nuggets would vanish.
        BuriedNugget[] placed = NuggetField.Place(state.Seed, state.NuggetCount, trees.ToArray());
        var parent = new SceneObject(engine, "Nuggets");
        var list = new List<ClaimNugget>(placed.Length);
        int gold = engine.Layers.NameToLayer("Gold");
        Mesh mesh = new ShapeBuilder().Sphere(Vector3.Zero, new Vector3(0.3f, 0.2f, 0.24f), NuggetColor).Build("Claim nugget");
        Mesh markerMesh = new ShapeBuilder()
            .Cone(Vector3.Zero, 0.3f, 0.45f, NuggetColor, 4)
            .Append(new ShapeBuilder().Frustum(new Vector3(0f, -0.45f, 0f), 0f, 0.3f, 0.45f, NuggetColor, 4), Vector3.Zero)
            .Build("Claim marker");
        for (int i = 0; i < placed.Length; i++)
        {
            // The length test treats a nugget beyond the end of Found as not found. With four
            // nuggets and 0 and 2 found, the list holds indices 1 and 3.
            if (i < state.Found.Length && state.Found[i])
                continue;
            BuriedNugget n = placed[i];
            SceneObject obj = LevelScene.Shape(engine, "ClaimNugget" + i, parent.Transform, n.Position, mesh, gold);
            // Steps of 53 degrees give neighbours different headings; nugget 7 gets 371, which is
            // the same as 11.
            obj.Transform.LocalEulerAngles = new Vector3(0f, i * 53f, 12f);
            ClaimNugget nugget = obj.AddComponent<ClaimNugget>();
            nugget.index = i;
            nugget.weight = n.Weight;
            SceneObject marker = LevelScene.Shape(engine, "Marker", null, n.Position + new Vector3(0f, 1.6f, 0f), markerMesh);
            // The marker is placed in world space first and keeps that place when parented, so the
            // nugget's tilt does not swing it away from the point 1.6 units straight above.
            marker.Transform.SetParent(obj.Transform, worldPositionStays: true);
            marker.AddComponent<RotatingMarker>();
            marker.SetActive(false);
            nugget.marker = marker;
            list.Add(nugget);
        }
        return list.ToArray();
    }
}
