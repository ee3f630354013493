namespace Prospector.Platform;

public sealed partial class Physics
{
    /// <summary>Physics steps a mesh collider goes unrebuilt before its hierarchy is compacted.</summary>
    internal const int SettleSteps = 30;

    /// <summary>Compactions per physics step at most (a dug chunk's takes a few tens of microseconds).</summary>
    internal const int CompactionsPerStep = 2;

    // Mesh colliders built without welding, in the order they were queued, with the step of the build that
    // queued them. A collider rebuilt while queued keeps its place and is re-timed when it reaches the front.
    private readonly Queue<(MeshCollider Collider, int BuiltAt)> settling = new();
    private int stepCount;

    /// <summary>Physics steps taken so far.</summary>
    internal int StepCount => stepCount;

    /// <summary>Mesh colliders waiting to be compacted.</summary>
    internal int SettlingCount => settling.Count;

    /// <summary>A registered mesh collider was built without welding: it is compacted once it has settled.</summary>
    internal void MeshBuilt(MeshCollider collider)
    {
        collider.builtAtStep = stepCount;
        if (collider.settlingQueued) return;
        collider.settlingQueued = true;
        settling.Enqueue((collider, stepCount));
    }

    /// <summary>Takes a collider out of the queue (it was disabled or destroyed), keeping the others' order.</summary>
    private void StopSettling(Collider collider)
    {
        if (collider is not MeshCollider { settlingQueued: true } mesh) return;
        mesh.settlingQueued = false;
        for (int i = settling.Count; i > 0; i--)
        {
            var entry = settling.Dequeue();
            if (entry.Collider != mesh) settling.Enqueue(entry);
        }
    }

    /// <summary>
    /// Compacts the oldest mesh colliders not rebuilt for <see cref="SettleSteps"/> steps, at most
    /// <see cref="CompactionsPerStep"/> of them. One rebuilt since it was queued goes to the back with the step
    /// of its last build.
    /// </summary>
    private void CompactSettled()
    {
        stepCount++;
        int compacted = 0;
        while (compacted < CompactionsPerStep && settling.TryPeek(out var entry))
        {
            MeshCollider collider = entry.Collider;
            if (!collider.registered || collider.IsCompact)
            {
                settling.Dequeue();
                collider.settlingQueued = false;
                continue;
            }
            // Everything behind was queued later.
            if (stepCount - entry.BuiltAt < SettleSteps) break;
            settling.Dequeue();
            if (stepCount - collider.builtAtStep < SettleSteps)
            {
                settling.Enqueue((collider, collider.builtAtStep));
                continue;
            }
            collider.settlingQueued = false;
            collider.Compact();
            compacted++;
        }
    }
}
