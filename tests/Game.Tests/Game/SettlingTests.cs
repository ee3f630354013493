using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class SettlingTests
{
    private const float Ground = 0.5f;

    /// <summary>
    /// A flat terrain 10 units high (normalised 0.5 of 20) and an object starting <paramref name="aboveRest"/>
    /// above its resting height over the terrain's centre; then the ground under it is lowered by <paramref name="lowered"/>.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]        // resting, ground unchanged: stays
    [InlineData(0f, 1.5f, -1.5f)]   // resting, ground dug away: falls onto the new surface
    [InlineData(-1f, 0.6f, 0f)]     // buried deeper than the dig: stays where it is
    [InlineData(-1f, 2f, -1f)]      // buried, then dug out and further: comes to rest on the new surface
    public void An_object_on_the_ground_falls_onto_it_when_it_is_lowered_and_A_buried_one_only_once_uncovered(float aboveRest, float lowered, float expectedMove)
    {
        using var f = new GameFixture();
        TerrainController controller = f.AddDiggableTerrain(65, new Vector3(64f, 20f, 64f), Ground);
        Terrain terrain = controller.oGTerrainl!;
        var rock = new SceneObject(f.Engine, "Rock");
        GroundSettler settler = rock.AddComponent<GroundSettler>();
        settler.terrain = terrain;
        settler.restHeight = 0.3f;
        settler.footprint = 1f;
        float start = Ground * 20f + 0.3f + aboveRest;
        rock.Transform.Position = new Vector3(32f, start, 32f);
        f.Step(5);
        Assert.Equal(start, rock.Transform.Position.Y, 5);

        var block = new float[21, 21];
        for (int z = 0; z < 21; z++)
            for (int x = 0; x < 21; x++)
                block[z, x] = Ground - lowered / 20f;
        terrain.TerrainData.SetHeights(22, 22, block);
        f.Step();
        if (expectedMove < 0f)
        {
            // It falls, it does not jump: after one frame it has dropped by only g·dt² so far.
            Assert.InRange(start - rock.Transform.Position.Y, 0f, 9.81f * GameFixture.Dt * GameFixture.Dt + 1e-4f);
            Assert.True(settler.FallSpeed > 0f);
        }
        f.Step(60);
        Assert.Equal(start + expectedMove, rock.Transform.Position.Y, 4);
        Assert.Equal(0f, settler.FallSpeed);
        Assert.Equal(32f, rock.Transform.Position.X);
    }

    [Fact]
    public void A_boulder_beside_A_pit_dug_by_hand_settles_into_it_and_stays_on_the_ground()
    {
        using var round = new RoundFixture();
        round.Step(3);
        round.Click(round.Ui!.startBtn!);
        MovementController player = round.Player;
        SceneObject rock = round.Engine.FindObject("Rock0")!;
        Terrain terrain = round.Engine.FindFirst<Terrain>()!;
        Vector3 rockStart = rock.Transform.Position;
        // Face the rock from the south with the crosshair 1.8 units to its east, then dig by hand for 1.5 s.
        Vector3 pit = rockStart + new Vector3(1.8f, 0f, 0f);
        player.Transform.Position = new Vector3(pit.X, rockStart.Y + LevelScene.PlayerCentreHeight, pit.Z - LevelScene.CrossHairOffset.Z);
        player.Transform.Rotation = Quaternion.Identity;
        round.Step(2);
        round.Input.EnqueueHeld(90, frame => frame.HoldPointer(1));
        round.Step(90);
        round.Step(60);

        Assert.True(terrain.SampleHeight(pit) < rockStart.Y - LevelScene.BoulderRestHeight - 1f, "no pit was dug");
        GroundSettler settler = rock.GetComponent<GroundSettler>()!;
        float rest = round.Game.Run(settler.RestingY);
        Assert.True(rock.Transform.Position.Y < rockStart.Y - 0.3f, $"the boulder stayed at {rock.Transform.Position.Y} (from {rockStart.Y})");
        Assert.Equal(rest, rock.Transform.Position.Y, 3);
        Assert.Equal(new Vector2(rockStart.X, rockStart.Z), new Vector2(rock.Transform.Position.X, rock.Transform.Position.Z));
    }
}
