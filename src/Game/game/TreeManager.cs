using Prospector.Platform;

namespace Prospector.Game;

/// <summary>Gives every tree below it a random whole-degree yaw in 0..179 when the level starts.</summary>
public sealed class TreeManager : Component
{
    public MeshRenderer[] trees = [];

    protected override void OnStart()
    {
        trees = GetComponentsInChildren<MeshRenderer>();
        foreach (MeshRenderer tree in trees)
            tree.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, Engine.Random.Next(0, 180), 0f);
    }
}
