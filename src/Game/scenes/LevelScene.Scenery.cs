/*
 * Dresses the level with a directional sun, up to forty pines, five boulders and a blinking lamp.
 * BuildScenery puts each tree, boulder and the lamp at terrain height through OnGround, then
 * passes it to Settle, which attaches a GroundSettler holding the same height offset. The
 * terrain's heights must therefore be set before this runs.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

public sealed partial class LevelScene
{
    private static void BuildScenery(Engine engine, Terrain terrain)
    {
        var sun = new SceneObject(engine, "Sun");
        Light sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.86f);
        sunLight.Intensity = 1.15f;
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.5f, -0.6f, 0.62f), Vector3.UnitY);

        var trees = new SceneObject(engine, "Trees");
        Mesh pine = new ShapeBuilder()
            .Cylinder(Vector3.Zero, 0.22f, 1.4f, new Color(0.42f, 0.28f, 0.15f), 8)
            .Cone(new Vector3(0f, 1.1f, 0f), 1.5f, 2.2f, new Color(0.16f, 0.42f, 0.2f), 10)
            .Cone(new Vector3(0f, 2.2f, 0f), 1.15f, 1.9f, new Color(0.2f, 0.5f, 0.24f), 10)
            .Cone(new Vector3(0f, 3.2f, 0f), 0.75f, 1.5f, new Color(0.24f, 0.56f, 0.27f), 10)
            .Build("Pine");
        // The fixed seed makes the layout repeat on each load. Every attempt draws two numbers for
        // the spot, and an accepted one draws a third for the scale, so an added or removed draw
        // moves all the later trees. The cap of 400 attempts ends the loop even if too few spots
        // are accepted.
        var random = new Random(7);
        int planted = 0;
        for (int attempt = 0; attempt < 400 && planted < 40; attempt++)
        {
            var spot = new Vector3(8f + random.NextSingle() * 112f, 0f, 8f + random.NextSingle() * 112f);
            // Keep the round's ground clear: the track, the dig spot and the station yard.
            if (MathF.Abs(spot.X - 64f) < 12f && spot.Z > 24f && spot.Z < 74f)
                continue;
            // The number comes from planted, not attempt, so rejected spots leave no gaps in the
            // names. The 0.1 sink keeps the foot of the tilted trunk in the ground.
            SceneObject tree = Shape(engine, "Tree" + planted, trees.Transform, OnGround(terrain, spot, -0.1f), pine);
            float scale = 0.8f + random.NextSingle() * 0.7f;
            tree.Transform.LocalScale = new Vector3(scale);
            tree.Transform.LocalEulerAngles = new Vector3(4f, 0f, 3f);
            Settle(tree, terrain, -0.1f, 0f);
            planted++;
        }
        trees.AddComponent<TreeManager>();

        Mesh boulder = new ShapeBuilder().Sphere(Vector3.Zero, new Vector3(1.1f, 0.7f, 0.9f), new Color(0.52f, 0.5f, 0.48f), 6, 9).Build("Boulder");
        // All five lie inside the strip that the trees avoid. Their Y of 0 is replaced by the
        // ground height in OnGround.
        Vector3[] rocks = [new(58f, 0f, 44f), new(71f, 0f, 47f), new(56f, 0f, 66f), new(74f, 0f, 58f), new(60f, 0f, 30f)];
        for (int i = 0; i < rocks.Length; i++)
        {
            // RoundRehearsal finds "Rock0" by name and digs 1.8 units east of it, so the name and
            // the first position matter there.
            SceneObject rock = Shape(engine, "Rock" + i, null, OnGround(terrain, rocks[i], BoulderRestHeight), boulder);
            rock.Transform.LocalEulerAngles = new Vector3(0f, i * 47f, 0f);
            rock.AddComponent<SphereCollider>().Radius = 0.8f;
            Settle(rock, terrain, BoulderRestHeight, 0.8f);
        }

        SceneObject lamp = Shape(engine, "Lamp", null, OnGround(terrain, new Vector3(59f, 0f, 58.5f)), new ShapeBuilder()
            .Cylinder(Vector3.Zero, 0.08f, 3f, Iron, 8)
            .Box(new Vector3(0f, 3.05f, 0f), new Vector3(0.35f, 0.35f, 0.35f), new Color(1f, 0.9f, 0.5f))
            .Build("Lamp"));
        SceneObject bulb = Empty(engine, "Bulb", lamp.Transform, new Vector3(0f, 3.05f, 0f));
        Light light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.85f, 0.45f);
        light.Intensity = 1.6f;
        light.Range = 7f;
        lamp.AddComponent<Blinkerr>().light = light;
        Settle(lamp, terrain, 0f, 0f);
    }

    /// <summary>How high a boulder's centre rests above the ground (it is half sunk into it).</summary>
    public const float BoulderRestHeight = 0.2f;

    /// <summary>
    /// The rest height has to equal the lift given to OnGround when the object was placed: -0.1 for
    /// trees, 0.2 for boulders, 0 for the lamp.
    /// </summary>
    private static void Settle(SceneObject obj, Terrain terrain, float restHeight, float footprint)
    {
        GroundSettler settler = obj.AddComponent<GroundSettler>();
        settler.terrain = terrain;
        settler.restHeight = restHeight;
        settler.footprint = footprint;
    }
}
