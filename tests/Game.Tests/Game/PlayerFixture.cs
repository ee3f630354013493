/*
 * Sets up one player on diggable ground inside its own GameFixture, so that a test can queue
 * input, step frames and read the outcome from the components exposed here. The constructor does
 * the building in a single Game.Run call and then steps two frames, so a test starts from a scene
 * that has already run. Disposing this object disposes the GameFixture with it.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>
/// A flat ground of 64 × 64 units on layer "Ground", 1.8 units up a height range of 2 as in the level, and a player
/// built as the level builds it: a capsule with movement (enabled), the dig switch and a model child with the
/// player's animator.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float GroundHeight = 1.8f;
    public const float HeightRange = 2f;

    public PlayerFixture()
    {
        Game = new GameFixture();
        Engine engine = Game.Engine;
        Game.Run(() =>
        {
            // The start height goes in as a fraction of the height range: 1.8 / 2 = 0.9.
            Terrain = Game.AddDiggableTerrain(129, new Vector3(64f, HeightRange, 64f), GroundHeight / HeightRange).oGTerrainl!;
            Terrain.SceneObject.Layer = engine.Layers.NameToLayer("Ground");
            Terrain.SceneObject.AddComponent<TerrainCollider>();

            Root = new SceneObject(engine, "Player") { Layer = engine.Layers.NameToLayer("Player") };
            Root.Transform.Position = new Vector3(32f, GroundHeight + LevelScene.PlayerCentreHeight, 20f);
            CharacterController controller = Root.AddComponent<CharacterController>();
            controller.Radius = 0.4f;
            controller.SlopeLimit = 80f;
            Movement = Root.AddComponent<MovementController>();
            // PlayerMovementTests writes this 3 and the 60 below out again in its expected
            // distances and angles, so a change here has to be made there too.
            Movement.walkSpeed = 3f;
            Movement.playerRotateSpeed = 60f;
            Movement.groundCheckDistance = 1.3f;
            Movement.lookAtDampaning = 3f;
            Dig = Root.AddComponent<DigHere>();
            Dig.terrainController = Terrain.GetComponent<TerrainController>();
            Dig.crossHair = new SceneObject(engine, "CrossHair");
            // As a child of the player the crosshair moves and turns with it, so its world
            // position has to be read at the moment it is needed.
            Dig.crossHair.Transform.SetParent(Root.Transform, false);
            Dig.crossHair.Transform.LocalPosition = LevelScene.CrossHairOffset;

            var model = new SceneObject(engine, "Model") { Layer = Root.Layer };
            model.Transform.SetParent(Root.Transform, false);
            Animator = model.AddComponent<Animator>();
            Animator.Controller = GameClips.CreatePlayerController();
            Triggers = model.AddComponent<AnimationTriggers>();
            Triggers.digHere = Dig;
        });
        Game.Step(2);
    }

    public GameFixture Game { get; }

    /// <summary>
    /// Filled in the callback passed to Game.Run, which the compiler can't follow, hence the null!
    /// on this and the similar properties.
    /// </summary>
    public Terrain Terrain { get; private set; } = null!;

    public SceneObject Root { get; private set; } = null!;

    public MovementController Movement { get; private set; } = null!;

    public DigHere Dig { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    public AnimationTriggers Triggers { get; private set; } = null!;

    public Vector3 Position => Root.Transform.Position;

    public ScriptedInputBackend Input => Game.Input;

    public void Dispose() => Game.Dispose();
}
