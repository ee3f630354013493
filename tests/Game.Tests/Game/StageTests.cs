/*
 * Tests the parts around the round one at a time: camera switching, the gold detector, the sand
 * drop, the delayed continue menu, the torch, the blinking light and the trees. Each test builds
 * just the scene objects it needs in a bare GameFixture, without loading the level. Methods under
 * test are called directly or left to act as frames are stepped, and start values are chosen so
 * that an untouched object would fail the check.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

public sealed class StageTests
{
    /// <summary>
    /// Method names for the theory below, which looks them up by reflection. Using nameof keeps
    /// them right when a method is renamed.
    /// </summary>
    public static TheoryData<string> ShowOperations => new()
    {
        nameof(CameraManger.ShowPlayerFollowCam), nameof(CameraManger.ShowDiggingCam), nameof(CameraManger.ShowWashingCam),
        nameof(CameraManger.ShowMeltingCam1), nameof(CameraManger.ShowMeltingCam2), nameof(CameraManger.ShowMoldingCam),
        nameof(CameraManger.ShowPolishCam1), nameof(CameraManger.ShowPolishCam2),
    };

    [Theory]
    [MemberData(nameof(ShowOperations))]
    public void Each_show_makes_its_camera_the_only_one_at_eleven_also_when_repeated(string operation)
    {
        using var f = new GameFixture();
        var manager = f.Run(() => new SceneObject(f.Engine, "Cameras").AddComponent<CameraManger>());
        var cameras = new Dictionary<string, VirtualCamera>();
        // These are the names of CameraManger's own fields, set by reflection. A name without a
        // matching field would throw at the SetValue call.
        foreach (string name in new[] { "washingCam", "meltingCam1", "meltingCam2", "moldingCam", "polishCam1", "polishCam2", "diggingCam", "playerFollowCam" })
        {
            VirtualCamera camera = new SceneObject(f.Engine, name).AddComponent<VirtualCamera>();
            // Neither 10 nor 11, so a camera the manager fails to set is missing from the counts
            // below.
            camera.Priority = 3;
            typeof(CameraManger).GetField(name)!.SetValue(manager, camera);
            cameras[name] = camera;
        }
        var show = typeof(CameraManger).GetMethod(operation)!;
        // Turns the method name into the field name: "ShowDiggingCam" loses its first four letters
        // and the D becomes small, giving "diggingCam". A new show method has to keep to this
        // pattern.
        string expected = char.ToLowerInvariant(operation[4]) + operation[5..];
        // The second pass repeats the call on priorities already set and must end in the same
        // state.
        for (int i = 0; i < 2; i++)
        {
            show.Invoke(manager, null);
            Assert.Equal([expected], cameras.Where(c => c.Value.Priority == 11).Select(c => c.Key));
            // Eight cameras in all: one at 11 and the other seven at 10.
            Assert.Equal(7, cameras.Count(c => c.Value.Priority == 10));
            Assert.Same(cameras[expected], CameraBrain.FindLive(f.Engine));
        }
        Assert.Same(manager, f.Run(() => CameraManger.instance));
    }

    /// <summary>
    /// A marker with a renderer, a marker without one, and no marker at all. The detector has to
    /// turn green in all three cases, so it must cope with a missing marker or renderer.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_detector_turns_green_on_A_nugget_and_red_on_anything_else(bool withMarker, bool markerHasRenderer)
    {
        using var f = new GameFixture();
        Engine engine = f.Engine;
        var detectorObject = new SceneObject(engine, "Detector");
        // Starts 10 units away from the nugget, so that the contact comes from the later move and
        // not from the setup.
        detectorObject.Transform.Position = new Vector3(0f, 0f, -10f);
        detectorObject.AddComponent<SphereCollider>().IsTrigger = true;
        detectorObject.AddComponent<Rigidbody>().IsKinematic = true;
        Gold_Detector detector = detectorObject.AddComponent<Gold_Detector>();
        detector.red = new SceneObject(engine, "Red");
        detector.green = new SceneObject(engine, "Green");
        // Both signs start off, so a green one that is on was switched on by the detector.
        detector.red.SetActive(false);
        detector.green.SetActive(false);

        var nugget = new SceneObject(engine, "Nugget") { Layer = engine.Layers.NameToLayer("Gold") };
        SphereCollider nuggetSphere = nugget.AddComponent<SphereCollider>();
        MeshRenderer? markerMesh = null;
        if (withMarker)
        {
            var marker = new SceneObject(engine, "Marker");
            marker.Transform.SetParent(nugget.Transform, false);
            marker.AddComponent<RotatingMarker>();
            if (markerHasRenderer)
            {
                markerMesh = marker.AddComponent<MeshRenderer>();
                // Switched off first, so that finding it enabled later shows that the detector did
                // it.
                markerMesh.Enabled = false;
            }
        }
        var rock = new SceneObject(engine, "Rock");
        rock.Transform.Position = new Vector3(0f, 0f, 10f);
        rock.AddComponent<SphereCollider>();

        // A frame apart from the nugget comes before the move, so that the next step sees the
        // detector enter.
        f.Step();
        detectorObject.Transform.Position = Vector3.Zero;
        f.Step();
        Assert.True(detector.green.ActiveSelf);
        Assert.False(detector.red.ActiveSelf);
        // The found nugget's collider is switched off.
        Assert.False(nuggetSphere.Enabled);
        Assert.True(detector.hasFound);
        if (markerMesh != null) Assert.True(markerMesh.Enabled);

        // Leaving changes nothing; meeting something else turns it red.
        detectorObject.Transform.Position = new Vector3(0f, 0f, 5f);
        f.Step();
        Assert.True(detector.green.ActiveSelf);
        // Onto the rock, which was given neither the "Gold" layer nor a marker.
        detectorObject.Transform.Position = new Vector3(0f, 0f, 10f);
        f.Step();
        Assert.True(detector.red.ActiveSelf);
        Assert.False(detector.green.ActiveSelf);
    }

    [Fact]
    public void A_drop_scales_detaches_and_hands_its_pieces_to_physics_and_an_empty_drop_does_nothing()
    {
        using var f = new GameFixture();
        Engine engine = f.Engine;
        var station = new SceneObject(engine, "Station");
        Gold_Process_Manager manager = station.AddComponent<Gold_Process_Manager>();
        var hopper = new SceneObject(engine, "Hopper");
        hopper.Transform.Position = new Vector3(1f, 5f, 2f);
        // With this scale the piece's local offset of 2 is 0.1 in the world, which puts it at X =
        // 1 + 0.1 = 1.1.
        hopper.Transform.LocalScale = new Vector3(0.05f);
        var piece = new SceneObject(engine, "Grain");
        piece.Transform.SetParent(hopper.Transform, false);
        piece.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        Rigidbody body = piece.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The null entry checks that an empty slot is passed over.
        manager.sandParticles2 = [piece, null];

        // No pieces were assigned for this drop, so it must leave the grain on its hopper.
        manager.dropSand1();
        Assert.Same(hopper.Transform, piece.Transform.Parent);
        manager.dropSand2();
        Assert.Null(piece.Transform.Parent);
        Assert.False(body.IsKinematic);
        // Detaching keeps the place in the world, so the piece doesn't jump when it loses its
        // parent.
        Assert.Equal(new Vector3(1.1f, 5f, 2f), piece.Transform.Position);
        // The world scale goes from 0.05 to 0.15, so the drop makes a piece three times as large.
        Assert.Equal(0.15f, piece.Transform.LossyScale.X, 4);
    }

    [Fact]
    public void The_continue_menu_shows_two_seconds_of_game_time_after_the_end_and_waits_while_time_stands()
    {
        using var f = new GameFixture();
        Engine engine = f.Engine;
        var continueUi = new SceneObject(engine, "Continue");
        continueUi.SetActive(false);
        var uiObject = new SceneObject(engine, "UI");
        // Kept inactive while ContinueUi is assigned, so that the component has its reference by
        // the time it is activated.
        uiObject.SetActive(false);
        uiObject.AddComponent<Ui_Manager>().ContinueUi = continueUi;
        f.Run(() => uiObject.SetActive(true));
        Gold_Process_Manager manager = new SceneObject(engine, "Station").AddComponent<Gold_Process_Manager>();

        f.Run(manager.EndGame);
        // 60 frames count as 1 s. The 200 frames at time scale 0 add nothing, although they would
        // be more than 3 s of real time. The next 58 bring the total to 118 frames, just under 2
        // s, and the last 3 to 121, just over.
        f.Step(60);
        engine.Time.TimeScale = 0f;
        f.Step(200);
        Assert.False(continueUi.ActiveSelf);
        engine.Time.TimeScale = 1f;
        f.Step(58);
        Assert.False(continueUi.ActiveSelf);
        f.Step(3);
        Assert.True(continueUi.ActiveSelf);
    }

    [Fact]
    public void Torch_blinker_and_trees()
    {
        using var f = new GameFixture();
        Engine engine = f.Engine;
        // A fixed seed makes the random tree angles the same on each run.
        f.Engine.Seed(5);
        var torchObject = new SceneObject(engine, "Torch");
        Torch torch = torchObject.AddComponent<Torch>();
        torch.flame = torchObject.AddComponent<ParticleSystem>();
        torch.flameLight = torchObject.AddComponent<Light>();
        // Turned off first, so that only IgniteTorch can account for the light being on.
        torch.flameLight.Enabled = false;
        torch.IgniteTorch();
        Assert.True(torch.flame.IsEmitting && torch.flameLight.Enabled);
        torch.UnIgniteTorch();
        Assert.False(torch.flame.IsEmitting || torch.flameLight.Enabled);

        var lamp = new SceneObject(engine, "Lamp");
        Light light = lamp.AddComponent<Light>();
        lamp.AddComponent<Blinkerr>().light = light;
        var states = new List<bool>();
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            states.Add(light.Enabled);
        }
        // Off at the first frame, then a change each second (60 frames).
        Assert.False(states[0]);
        // Pairs each frame with the next and counts the differences. In 150 frames, or 2.5 s, the
        // light changes twice: on by index 60 and off again by index 120.
        Assert.Equal(2, states.Zip(states.Skip(1)).Count(pair => pair.First != pair.Second));
        Assert.True(states[60] && !states[120]);

        var forest = new SceneObject(engine, "Trees");
        // Added before its trees exist, yet the array is expected to hold all 60, so the trees
        // have to be collected later than this call.
        forest.AddComponent<TreeManager>();
        for (int i = 0; i < 60; i++)
        {
            var tree = new SceneObject(engine, "Tree" + i);
            tree.Transform.SetParent(forest.Transform, false);
            // The yaw of 200 lies outside the range of 0 to 179 checked below, and the tilts of 10
            // and 5 must become 0, so a tree left alone fails.
            tree.Transform.LocalEulerAngles = new Vector3(10f, 200f, 5f);
            tree.AddComponent<MeshRenderer>();
        }
        f.Step();
        TreeManager trees = forest.GetComponent<TreeManager>()!;
        Assert.Equal(60, trees.trees.Length);
        foreach (MeshRenderer tree in trees.trees)
        {
            Vector3 e = tree.Transform.LocalEulerAngles;
            Assert.Equal(0f, e.X, 3);
            Assert.Equal(0f, e.Z, 3);
            float yaw = MathF.Round(e.Y);
            Assert.InRange(yaw, 0f, 179f);
            // The angle has to be a whole number of degrees. The two decimals allow for rounding
            // when it is read back.
            Assert.Equal(yaw, e.Y, 2);
        }
    }
}
