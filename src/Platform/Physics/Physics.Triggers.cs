namespace Prospector.Platform;

public sealed partial class Physics
{
    private HashSet<ColliderPair> contacts = [];
    private HashSet<ColliderPair> nextContacts = [];
    private readonly List<ColliderPair> contactOrder = [];
    private readonly List<ColliderPair> nextOrder = [];
    private readonly List<Collider> triggerScratch = [];
    private Predicate<ColliderPair>? endedPredicate;

    private Predicate<ColliderPair> IsEnded => endedPredicate ??= p => !nextContacts.Contains(p);

    /// <summary>Trigger contacts that are currently open (for tests and debugging).</summary>
    internal int OpenTriggerContacts => contacts.Count;

    /// <summary>
    /// Whether a collider moves by itself: it belongs to a rigid body, is a character controller, or rides on
    /// one (a collider on the object of a character controller or below it). Two colliders that both stand
    /// still never raise trigger contacts.
    /// </summary>
    private static bool IsMover(Collider c) =>
        c is CharacterController || c.SceneObject.GetComponentInParent<Rigidbody>() != null
        || c.SceneObject.GetComponentInParent<CharacterController>() != null;

    /// <summary>
    /// Finds the overlaps of trigger volumes with other colliders and raises the trigger-contact steps:
    /// enter once when a contact starts, exit when it ends, on the components of both objects. Colliders of one
    /// object, or of an object and its ancestors, never make a contact.
    /// </summary>
    private void StepTriggers()
    {
        nextContacts.Clear();
        nextOrder.Clear();
        triggerScratch.Clear();
        foreach (Collider c in colliders)
        {
            if (c.IsTrigger && c.IsActiveAndEnabled && c.HasGeometry) triggerScratch.Add(c);
        }
        foreach (Collider trigger in triggerScratch)
        {
            bool triggerHasShape = trigger.TryGetWorldShape(out WorldShape triggerShape);
            Box3 triggerBox = trigger.ComputeWorldBox();
            bool triggerMoves = IsMover(trigger);
            foreach (Collider other in colliders)
            {
                if (ReferenceEquals(other, trigger) || !other.IsActiveAndEnabled) continue;
                if (other.SceneObject == trigger.SceneObject) continue;
                // A volume carried by an object never touches that object or what rides on it.
                if (trigger.Transform.IsChildOf(other.Transform) || other.Transform.IsChildOf(trigger.Transform)) continue;
                Box3 otherBox = other.ComputeWorldBox();
                if (otherBox.IsEmpty || !otherBox.Overlaps(triggerBox)) continue;
                if (!triggerMoves && !IsMover(other)) continue;
                var pair = new ColliderPair(trigger, other);
                if (nextContacts.Contains(pair)) continue;
                bool overlap;
                if (triggerHasShape)
                {
                    overlap = other.Overlaps(triggerShape, triggerBox);
                }
                else if (other.TryGetWorldShape(out WorldShape otherShape))
                {
                    overlap = trigger.Overlaps(otherShape, otherBox);
                }
                else
                {
                    overlap = false; // two triangle colliders: not supported
                }
                if (overlap)
                {
                    nextContacts.Add(pair);
                    nextOrder.Add(pair);
                }
            }
        }

        // Exits first (in the order the contacts began), then enters (in discovery order).
        foreach (ColliderPair pair in contactOrder)
        {
            if (!nextContacts.Contains(pair)) Deliver(pair, enter: false);
        }
        foreach (ColliderPair pair in nextOrder)
        {
            if (!contacts.Contains(pair)) Deliver(pair, enter: true);
        }

        // Keep the begin order of contacts that go on.
        contactOrder.RemoveAll(IsEnded);
        foreach (ColliderPair pair in nextOrder)
        {
            if (!contacts.Contains(pair)) contactOrder.Add(pair);
        }
        (contacts, nextContacts) = (nextContacts, contacts);
    }

    private static void Deliver(ColliderPair pair, bool enter)
    {
        Send(pair.First, pair.Second, enter);
        Send(pair.Second, pair.First, enter);
    }

    private static void Send(Collider receiver, Collider other, bool enter)
    {
        if (receiver.IsDestroyed) return;
        SceneObject so = receiver.SceneObject;
        if (so.IsDestroyed) return;
        if (enter) so.SendTriggerEnter(other);
        else so.SendTriggerExit(other);
    }
}
