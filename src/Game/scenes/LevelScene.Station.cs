/*
 * Builds the processing station where the gold is washed, heated, moulded and polished.
 * BuildStation creates a root on the ground and hangs the furniture, nugget, torch and sand under
 * it, so every position taken from StationLayout is local to that root. BuildMold supplies the
 * mould's mesh, and BuildSand makes each of the four sand drops. Once the parts exist, their
 * references are handed to the Gold_Process_Manager and Torch on the root. The returned Station
 * gives the level builder the root as its processing area and is also passed on to the camera
 * setup.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class LevelScene
{
    /// <summary>
    /// Gold is the transform of the station's own nugget, which is a different object from the one
    /// buried at the dig spot.
    /// </summary>
    internal sealed record Station(SceneObject Root, Transform Gold);

    /// <summary>
    /// Applies to each of the four drops, so the station creates 32 grains in all.
    /// </summary>
    private const int SandPiecesPerDrop = 8;

    private static readonly Color Iron = new(0.3f, 0.3f, 0.33f);
    private static readonly Color Plank = new(0.58f, 0.4f, 0.22f);
    private static readonly Color SandColor = new(0.86f, 0.74f, 0.5f);

    private static Station BuildStation(Engine engine, Terrain terrain, MovementController player)
    {
        var root = new SceneObject(engine, "ProcessingStation");
        root.Transform.Position = OnGround(terrain, StationSpot);
        Transform t = root.Transform;

        // RoundRehearsal derives the player's entry point from the same two layout constants, so a
        // change to the area moves that point as well.
        BoxCollider area = root.AddComponent<BoxCollider>();
        area.Center = StationLayout.AreaCenter;
        area.Size = StationLayout.AreaSize;

        // The parts are sized to meet: the legs run from 0 to 0.84, where the underside of the
        // 0.16 thick top begins, and the working surface is at 1.0. The roof posts end at 2.9,
        // inside the roof slab that spans 2.84 to 2.96.
        SceneObject table = Shape(engine, "Table", t, new Vector3(0f, 0f, 0.5f), new ShapeBuilder()
            .Box(new Vector3(0f, 0.92f, 0f), new Vector3(6.6f, 0.16f, 2.2f), Plank)
            .Box(new Vector3(-3.1f, 0.42f, -0.9f), new Vector3(0.16f, 0.84f, 0.16f), Plank)
            .Box(new Vector3(3.1f, 0.42f, -0.9f), new Vector3(0.16f, 0.84f, 0.16f), Plank)
            .Box(new Vector3(-3.1f, 0.42f, 0.9f), new Vector3(0.16f, 0.84f, 0.16f), Plank)
            .Box(new Vector3(3.1f, 0.42f, 0.9f), new Vector3(0.16f, 0.84f, 0.16f), Plank)
            .Box(new Vector3(0f, 2.9f, 1.2f), new Vector3(7.2f, 0.12f, 3f), new Color(0.45f, 0.3f, 0.18f))
            .Box(new Vector3(-3.5f, 1.45f, 1.2f), new Vector3(0.14f, 2.9f, 0.14f), Plank)
            .Box(new Vector3(3.5f, 1.45f, 1.2f), new Vector3(0.14f, 2.9f, 0.14f), Plank)
            .Build("Table"));
        // Repeats the centre and size of the table top's box above, so the two must be changed
        // together. The legs, posts and roof get no collider here.
        BoxCollider top = table.AddComponent<BoxCollider>();
        top.Center = new Vector3(0f, 0.92f, 0f);
        top.Size = new Vector3(6.6f, 0.16f, 2.2f);

        // The inner cylinder ends at 0.05 + 0.18 = 0.23, just over the pan's rim at 0.22, so the
        // two flat tops do not share a plane.
        Shape(engine, "WashPan", t, StationLayout.WashPan, new ShapeBuilder()
            .Frustum(Vector3.Zero, 0.5f, 0.7f, 0.22f, new Color(0.35f, 0.45f, 0.55f), 20)
            .Cylinder(new Vector3(0f, 0.05f, 0f), 0.6f, 0.18f, new Color(0.3f, 0.55f, 0.85f), 20)
            .Build("Wash pan"));
        SceneObject heat = Shape(engine, "HeatingPan", t, StationLayout.HeatingPan, new ShapeBuilder()
            .Cylinder(Vector3.Zero, 0.45f, 0.12f, Iron, 20)
            .Frustum(new Vector3(0f, 0.12f, 0f), 0.3f, 0.42f, 0.2f, new Color(0.2f, 0.2f, 0.22f), 20)
            .Build("Heating pan"));
        SceneObject mold = Shape(engine, "Mold", t, StationLayout.Mold, BuildMold());
        // The object's origin is the hinge line, at the mould's top edge on the +Z side. The lid's
        // box is shifted by -0.3 in Z, half its depth, so turning this object swings the lid about
        // that edge instead of its middle. Unturned, it covers the mould's full 0.9 by 0.6 top.
        Shape(engine, "MoldHinge", mold.Transform, new Vector3(0f, StationLayout.MoldHeight, 0.3f), new ShapeBuilder()
            .Box(new Vector3(0f, 0.04f, -0.3f), new Vector3(0.9f, 0.08f, 0.6f), new Color(0.38f, 0.38f, 0.42f))
            .Build("Mold lid"));
        Shape(engine, "PolishStand", t, StationLayout.PolishStand, new ShapeBuilder()
            .Cylinder(Vector3.Zero, 0.35f, 0.08f, Iron)
            .Cylinder(new Vector3(0f, 0.08f, 0f), 0.08f, 0.3f, Steel)
            .Cylinder(new Vector3(0f, 0.38f, 0f), 0.28f, 0.05f, new Color(0.7f, 0.7f, 0.75f))
            .Build("Polish stand"));

        SceneObject stationNugget = Shape(engine, "StationNugget", t, StationLayout.WashPan + new Vector3(0f, 1f, 0f),
            new ShapeBuilder().Sphere(Vector3.Zero, new Vector3(0.2f, 0.15f, 0.17f), new Color(1f, 0.8f, 0.2f)).Build("Processed gold"));
        // At zero scale the nugget is active but has no visible size, so it stays out of sight
        // until something scales it up.
        stationNugget.Transform.LocalScale = Vector3.Zero;

        SceneObject torchObject = Shape(engine, "FireTorch", t, StationLayout.TorchRest, new ShapeBuilder()
            .Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.08f, 0.3f, 0.08f), Iron)
            .Frustum(new Vector3(0f, 0.3f, 0f), 0.05f, 0.02f, 0.15f, Steel, 8)
            .Build("Torch"));
        // The flame burns along the torch's nozzle (its local up).
        SceneObject flameObject = Empty(engine, "Flame", torchObject.Transform, Vector3.Zero);
        flameObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem flame = flameObject.AddComponent<ParticleSystem>();
        Light flameLight = torchObject.AddComponent<Light>();
        flameLight.Type = LightType.Point;
        flameLight.Color = new Color(1f, 0.55f, 0.2f);
        flameLight.Intensity = 2.5f;
        flameLight.Range = 4f;
        // The light starts off, and the Torch component below receives it together with the flame.
        flameLight.Enabled = false;

        // The animator and the manager must share this object: RoundRehearsal finds the manager
        // first, then asks the same object for its Animator and waits for the state "Process".
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = GameClips.CreateStationController();
        Gold_Process_Manager manager = root.AddComponent<Gold_Process_Manager>();
        manager.goldNugget = stationNugget;
        // The lookup goes by name and the result is not checked, so the string must match the name
        // given to the hinge above.
        manager.moldHing = mold.Transform.Find("MoldHinge")!.SceneObject;
        manager.heatingPan = heat;
        manager.fireTorch = torchObject;
        manager.movementController = player;
        // The hoppers hang behind the gold's resting places, as the stage cameras see them, so the falling sand
        // never passes in front of the gold.
        manager.sandParticles1 = BuildSand(engine, t, "Sand1", StationLayout.WashPan + new Vector3(-0.15f, 1.6f, 0.32f), 1);
        // Sand1 and Sand2 both hang over the wash pan, 0.15 to either side of its middle. Each
        // drop has its own seed, so the four scatters differ from one another but repeat on each
        // load.
        manager.sandParticles2 = BuildSand(engine, t, "Sand2", StationLayout.WashPan + new Vector3(0.15f, 1.6f, 0.32f), 2);
        manager.sandParticles3 = BuildSand(engine, t, "Sand3", StationLayout.Mold + new Vector3(-0.15f, 1.6f, 0.45f), 3);
        manager.sandParticles4 = BuildSand(engine, t, "Sand4", StationLayout.PolishStand + new Vector3(0f, 1.6f, 0.5f), 4);
        root.AddComponent<CameraTriggers>();
        Torch torch = root.AddComponent<Torch>();
        torch.flame = flame;
        torch.flameLight = flameLight;

        return new Station(root, stationNugget.Transform);
    }

    /// <summary>An open-topped iron mould: a floor and four walls round the cavity the gold is poured into.</summary>
    private static Mesh BuildMold()
    {
        const float width = 0.9f, depth = 0.6f;
        float floor = StationLayout.MoldFloor, wall = StationLayout.MoldHeight - floor;
        Vector2 cavity = StationLayout.MoldCavity;
        // Each wall takes half of what the cavity leaves over; a cavity 0.7 wide, for example,
        // would give side walls of (0.9 - 0.7) / 2 = 0.1. The cavity must stay smaller than the
        // mould, and MoldFloor below MoldHeight, or the sizes turn negative.
        float side = (width - cavity.X) * 0.5f, end = (depth - cavity.Y) * 0.5f;
        float wallY = floor + wall * 0.5f;
        // The Z walls span the full width while the X walls are only as long as the cavity, so the
        // corners meet without overlapping. The dark plate lies from the floor's surface to 0.006
        // above it, which keeps it from coinciding with the iron.
        return new ShapeBuilder()
            .Box(new Vector3(0f, floor * 0.5f, 0f), new Vector3(width, floor, depth), Iron)
            .Box(new Vector3(0f, floor + 0.003f, 0f), new Vector3(cavity.X, 0.006f, cavity.Y), new Color(0.15f, 0.12f, 0.1f))
            .Box(new Vector3(0f, wallY, (depth - end) * 0.5f), new Vector3(width, wall, end), Iron)
            .Box(new Vector3(0f, wallY, -(depth - end) * 0.5f), new Vector3(width, wall, end), Iron)
            .Box(new Vector3((width - side) * 0.5f, wallY, 0f), new Vector3(side, wall, cavity.Y), Iron)
            .Box(new Vector3(-(width - side) * 0.5f, wallY, 0f), new Vector3(side, wall, cavity.Y), Iron)
            .Build("Mold");
    }

    /// <summary>A hopper of sand: small pieces on kinematic bodies under a parent scaled down to a twentieth.</summary>
    private static SceneObject?[] BuildSand(Engine engine, Transform station, string name, Vector3 at, int seed)
    {
        // The hopper is attached to the station and not to the group below, whose scale of 0.05
        // would shrink it too.
        Shape(engine, name + "Hopper", station, at + new Vector3(0f, -0.1f, 0f),
            new ShapeBuilder().Frustum(Vector3.Zero, 0.06f, 0.22f, 0.3f, Iron, 10).Build("Hopper"));
        SceneObject group = Empty(engine, name, station, at);
        group.Transform.LocalScale = new Vector3(0.05f);
        Mesh grain = new ShapeBuilder().Box(Vector3.Zero, Vector3.One, SandColor).Build("Sand grain");
        var random = new Random(seed);
        var pieces = new SceneObject?[SandPiecesPerDrop];
        for (int i = 0; i < pieces.Length; i++)
        {
            // These are units of the scaled group: X and Z run from -2 to 2 and Y from 0 to 3,
            // which comes to 0.1 either way and up to 0.15 high in the station. A unit grain ends
            // up 0.05 wide.
            var local = new Vector3(random.NextSingle() * 4f - 2f, random.NextSingle() * 3f, random.NextSingle() * 4f - 2f);
            SceneObject piece = Shape(engine, name + "Grain" + i, group.Transform, local, grain);
            // A kinematic body is not moved by gravity, so the grains hang in place after the
            // level is built.
            piece.AddComponent<Rigidbody>().IsKinematic = true;
            pieces[i] = piece;
        }
        return pieces;
    }
}
