using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class LevelScene
{
    /// <summary>Distance from the player's centre to the feet (half the capsule plus its skin).</summary>
    public const float PlayerCentreHeight = 1.08f;

    /// <summary>Where the crosshair sits in front of the player (on the ground under that point); over the nugget while it is dug up.</summary>
    public static readonly Vector3 CrossHairOffset = new(0f, -PlayerCentreHeight, 3f);

    /// <summary>Half the nugget's height: it rests on the floor of its pit with its centre this far up.</summary>
    public const float NuggetHalfHeight = 0.22f;

    internal sealed record Player(SceneObject Root, MovementController Movement, Animator Animator, Transform LookTarget, Transform CrossHair);

    private static readonly Color Skin = new(0.93f, 0.74f, 0.58f);
    private static readonly Color Shirt = new(0.75f, 0.25f, 0.18f);
    private static readonly Color Trousers = new(0.2f, 0.28f, 0.5f);
    private static readonly Color Steel = new(0.62f, 0.64f, 0.68f);
    private static readonly Color Wood = new(0.5f, 0.33f, 0.17f);

    private static Player BuildPlayer(Engine engine, Terrain terrain)
    {
        int playerLayer = engine.Layers.NameToLayer("Player");
        var root = new SceneObject(engine, "Player") { Layer = playerLayer, Tag = "Player" };
        root.Transform.Position = OnGround(terrain, PlayerStart, PlayerCentreHeight);
        CharacterController controller = root.AddComponent<CharacterController>();
        controller.Height = 2f;
        controller.Radius = 0.4f;
        // Any dug ground is climbable: a pit's rim steepens with every frame of digging, and digging by hand
        // for a while leaves walls that would otherwise trap the prospector. Boxes still stop it.
        controller.SlopeLimit = 80f;
        MovementController movement = root.AddComponent<MovementController>();
        movement.walkSpeed = StartWalkSpeed;
        movement.playerRotateSpeed = StartRotateSpeed;
        movement.groundCheckDistance = 1.3f;
        movement.lookAtDampaning = 3f;
        movement.Enabled = false;
        DigHere digHere = root.AddComponent<DigHere>();

        SceneObject model = Empty(engine, "Model", root.Transform, new Vector3(0f, -PlayerCentreHeight, 0f), playerLayer);
        BuildFigure(engine, model.Transform, playerLayer);
        Animator animator = model.AddComponent<Animator>();
        animator.Controller = GameClips.CreatePlayerController();
        AnimationTriggers triggers = model.AddComponent<AnimationTriggers>();
        triggers.digHere = digHere;
        BuildDetector(engine, model.Transform);

        SceneObject crossHair = Shape(engine, "CrossHair", root.Transform, CrossHairOffset,
            new ShapeBuilder().Cylinder(Vector3.Zero, 0.18f, 0.04f, new Color(0.95f, 0.2f, 0.1f)).Build("CrossHair"));
        SceneObject dustObject = Empty(engine, "Dust", crossHair.Transform, new Vector3(0f, 0.1f, 0f));
        dustObject.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem dust = dustObject.AddComponent<ParticleSystem>();
        triggers.dust = dust;
        DigCrossHair aim = crossHair.AddComponent<DigCrossHair>();
        aim.movement = movement;
        aim.terrain = terrain;
        aim.offset = CrossHairOffset;
        aim.Place();
        digHere.crossHair = crossHair;
        digHere.terrainController = terrain.GetComponent<TerrainController>();
        digHere.layer = LayerMask.GetMask(engine.Layers, "Ground");

        SceneObject lookTarget = Empty(engine, "CameraTarget", root.Transform, new Vector3(0f, 0.7f, 1.5f), playerLayer);
        return new Player(root, movement, animator, lookTarget.Transform, crossHair.Transform);
    }

    /// <summary>A prospector of boxes and spheres; the limbs hang from pivots at the hips and shoulders.</summary>
    private static void BuildFigure(Engine engine, Transform model, int layer)
    {
        SceneObject body = Shape(engine, "Body", model, new Vector3(0f, 0.75f, 0f), new ShapeBuilder()
            .Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.7f, 0.8f, 0.38f), Shirt)
            .Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.66f, 0.12f, 0.36f), new Color(0.3f, 0.2f, 0.1f))
            .Build("Body"), layer);
        Shape(engine, "Head", body.Transform, new Vector3(0f, 1.1f, 0f), new ShapeBuilder()
            .Sphere(Vector3.Zero, 0.24f, Skin)
            .Cylinder(new Vector3(0f, 0.12f, 0f), 0.38f, 0.04f, new Color(0.55f, 0.4f, 0.2f))
            .Cylinder(new Vector3(0f, 0.12f, 0f), 0.22f, 0.2f, new Color(0.55f, 0.4f, 0.2f))
            .Build("Head"), layer);
        Mesh leg = new ShapeBuilder().Box(new Vector3(0f, -0.36f, 0f), new Vector3(0.24f, 0.72f, 0.26f), Trousers)
            .Box(new Vector3(0f, -0.7f, 0.06f), new Vector3(0.26f, 0.1f, 0.38f), new Color(0.25f, 0.16f, 0.1f)).Build("Leg");
        Shape(engine, "LegL", model, new Vector3(-0.18f, 0.76f, 0f), leg, layer);
        Shape(engine, "LegR", model, new Vector3(0.18f, 0.76f, 0f), leg, layer);
        Mesh arm = new ShapeBuilder().Box(new Vector3(0f, -0.3f, 0f), new Vector3(0.17f, 0.62f, 0.17f), Shirt)
            .Sphere(new Vector3(0f, -0.66f, 0f), 0.1f, Skin).Build("Arm");
        Shape(engine, "ArmL", model, new Vector3(-0.45f, 1.5f, 0f), arm, layer);
        SceneObject armR = Shape(engine, "ArmR", model, new Vector3(0.45f, 1.5f, 0f), arm, layer);
        Shape(engine, "Shovel", armR.Transform, new Vector3(0f, -0.66f, 0f), new ShapeBuilder()
            .Box(new Vector3(0f, 0f, 0.45f), new Vector3(0.05f, 0.05f, 1.1f), Wood)
            .Box(new Vector3(0f, 0f, 1.1f), new Vector3(0.3f, 0.04f, 0.34f), Steel)
            .Build("Shovel"), layer);
    }

    /// <summary>The gold detector in the left hand: a trigger sphere reaching ahead, with red and green lamps.</summary>
    private static void BuildDetector(Engine engine, Transform model)
    {
        SceneObject detector = Shape(engine, "Detector", model, new Vector3(-0.6f, 0.8f, 0.35f), new ShapeBuilder()
            .Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.06f, 0.5f, 0.06f), Steel)
            .Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.16f, 0.12f, 0.16f), new Color(0.15f, 0.15f, 0.15f))
            .Cylinder(new Vector3(0f, -0.05f, 0.15f), 0.18f, 0.05f, Steel)
            .Build("Detector"));
        SphereCollider reach = detector.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        // Ahead of the prospector and clear of flat ground: it meets the buried nugget's collider, whose top
        // shows a little above the ground, but not the ground itself.
        reach.Center = new Vector3(0f, 0.95f, 2.35f);
        reach.Radius = 1.6f;
        Gold_Detector gold = detector.AddComponent<Gold_Detector>();
        SceneObject red = Shape(engine, "Red", detector.Transform, new Vector3(0f, 0.62f, 0f),
            new ShapeBuilder().Sphere(Vector3.Zero, 0.09f, new Color(1f, 0.1f, 0.05f)).Build("Red lamp"));
        SceneObject green = Shape(engine, "Green", detector.Transform, new Vector3(0f, 0.62f, 0f),
            new ShapeBuilder().Sphere(Vector3.Zero, 0.09f, new Color(0.1f, 1f, 0.2f)).Build("Green lamp"));
        red.SetActive(false);
        green.SetActive(false);
        gold.red = red;
        gold.green = green;
    }

    /// <summary>The buried nugget, its dig spot (a trigger under it, marked by a ring) and its hidden spinning marker.</summary>
    private static void BuildNugget(Engine engine, Terrain terrain, Animator playerAnimator)
    {
        Color gold = new(1f, 0.78f, 0.15f);
        SceneObject nugget = Shape(engine, "Nugget", null, OnGround(terrain, NuggetSpot, -NuggetDepth),
            new ShapeBuilder().Sphere(Vector3.Zero, new Vector3(0.32f, NuggetHalfHeight, 0.26f), gold).Build("Nugget"),
            engine.Layers.NameToLayer("Gold"));
        GroundSettler settler = nugget.AddComponent<GroundSettler>();
        settler.terrain = terrain;
        settler.restHeight = NuggetHalfHeight;
        SphereCollider sphere = nugget.AddComponent<SphereCollider>();
        sphere.Radius = NuggetDepth * 2f;
        sphere.IsTrigger = true;

        SceneObject spot = Shape(engine, "DigSpot", nugget.Transform, new Vector3(0f, NuggetDepth, 0f),
            new ShapeBuilder().Frustum(new Vector3(0f, 0.02f, 0f), 1.1f, 1f, 0.05f, new Color(0.95f, 0.85f, 0.3f), 24).Build("Dig spot"));
        BoxCollider box = spot.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(3f, 2f, 5.2f);
        spot.AddComponent<DiggingTrigger>().playerAnimator = playerAnimator;

        SceneObject marker = Shape(engine, "Marker", nugget.Transform, new Vector3(0f, NuggetDepth + 2.6f, 0f), new ShapeBuilder()
            .Cone(Vector3.Zero, 0.35f, 0.5f, gold, 4)
            .Append(new ShapeBuilder().Frustum(new Vector3(0f, -0.5f, 0f), 0f, 0.35f, 0.5f, gold, 4), Vector3.Zero)
            .Build("Marker"));
        marker.AddComponent<RotatingMarker>();
        marker.GetComponent<MeshRenderer>()!.Enabled = false;
    }
}
