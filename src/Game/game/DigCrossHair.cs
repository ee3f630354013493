using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Places the crosshair, the point the dig lowers the ground at, on the terrain's surface: <see cref="offset"/>
/// ahead of the player, or over the nugget while the player is turned towards one at a dig spot, so that the
/// dig animation digs its pit round the nugget wherever the player came to a stop.
/// </summary>
public sealed class DigCrossHair : Component
{
    public MovementController? movement;
    public Terrain? terrain;

    /// <summary>Where the crosshair sits in the player's own frame when no nugget is being dug up (its height is ignored).</summary>
    public Vector3 offset = new(0f, 0f, 3f);

    /// <summary>Height above the surface, so the mark is not buried in the ground it marks.</summary>
    public float lift = 0.03f;

    protected override void OnUpdate() => Place();

    /// <summary>Moves the crosshair to where it belongs this frame.</summary>
    public void Place()
    {
        if (movement == null || movement.IsDestroyed || terrain == null || terrain.IsDestroyed)
            return;
        Transform? nugget = movement.goldNugget;
        Vector3 at = movement.lookAtGold && nugget != null && !nugget.SceneObject.IsDestroyed
            ? nugget.Position
            : movement.Transform.TransformPoint(offset);
        at.Y = terrain.SampleHeight(at) + terrain.GetPosition().Y + lift;
        Transform.Position = at;
    }
}
