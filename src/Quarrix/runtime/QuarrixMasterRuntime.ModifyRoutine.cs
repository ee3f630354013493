using System.Collections;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

public sealed partial class QuarrixMasterRuntime
{
    /// <summary>The routine of buffered requests, reused from one request to the next.</summary>
    private ModifyRoutine? bufferedRoutine;

    /// <summary>
    /// An asynchronous modification as a resettable enumerator: refuses to start as <see cref="CanStart"/> and
    /// <see cref="KeepsLimits"/> say, then visits every reached system's chunks across frames, one system after
    /// the other (a failing visit is logged and the others go on), then applies all of them in the same frame.
    /// However it ends — to the end, thrown out of, or disposed mid-way because its routine was stopped or its
    /// owner deactivated or destroyed — it clears the front's running flag, and the chunks it has changed so far
    /// are applied.
    /// </summary>
    private sealed class ModifyRoutine : IEnumerator, IDisposable
    {
        private const int NotStarted = 0, Visiting = 1, Done = 2;

        private readonly QuarrixMasterRuntime front;
        private readonly bool reuseVisits;
        private ModificationParameters p;
        private QuarrixSystem[] systems = [];
        private int systemIndex;
        private IEnumerator? visit;
        private object? current;
        private int state;

        public ModifyRoutine(QuarrixMasterRuntime front, bool reuseVisits)
        {
            this.front = front;
            this.reuseVisits = reuseVisits;
        }

        public object? Current => current;

        public ModifyRoutine Reset(in ModificationParameters parameters)
        {
            p = parameters;
            systems = [];
            systemIndex = 0;
            visit = null;
            current = null;
            state = NotStarted;
            return this;
        }

        public bool MoveNext()
        {
            current = null;
            if (state == Done)
            {
                return false;
            }

            try
            {
                return Step();
            }
            catch
            {
                Abandon();
                throw;
            }
        }

        /// <summary>Ended before its last step: shows what was changed so far and frees the front.</summary>
        public void Dispose() => Abandon();

        private bool Step()
        {
            if (state == NotStarted)
            {
                if (!front.CanStart(p.Brush, p.Action) || !front.KeepsLimits(p))
                {
                    state = Done;
                    return false;
                }

                front.isRunningAsync = true;
                systems = front.quarrixSystems;
                systemIndex = 0;
                state = Visiting;
            }

            while (systemIndex < systems.Length)
            {
                QuarrixSystem system = systems[systemIndex];
                if (visit == null)
                {
                    ModificationArea area = system.GetAreaToModify(p.Action, p.Opacity, p.Position, p.Size);
                    if (!area.NeedsModification)
                    {
                        systemIndex++;
                        continue;
                    }

                    visit = reuseVisits
                        ? system.ReuseVisit(p.Brush, p.Action, p.Opacity, p.Size, p.StalagmiteHeight, p.StalagmiteUpsideDown,
                            p.TextureIndex, p.RemoveDetails, p.OpacityIsTarget, area)
                        : system.Modify(p.Brush, p.Action, p.Opacity, p.Position, p.Size, p.StalagmiteHeight,
                            p.StalagmiteUpsideDown, p.TextureIndex, p.RemoveDetails, p.OpacityIsTarget, true, area);
                }

                // A failing visit must not leave the front locked: log it and go on with the other systems.
                bool moved;
                try
                {
                    moved = visit.MoveNext();
                }
                catch (Exception e)
                {
                    front.Engine.Log.Exception(e, "Asynchronous modification of " + system.SceneObject.Name + " failed");
                    moved = false;
                }

                if (moved)
                {
                    current = visit.Current;
                    return true;
                }

                visit = null;
                systemIndex++;
            }

            foreach (QuarrixSystem system in systems)
            {
                ModificationArea area = system.GetAreaToModify(p.Action, p.Opacity, p.Position, p.Size);
                if (!area.NeedsModification)
                {
                    continue;
                }

                system.ApplyModify();
                if (p.RemoveTreesInSphere)
                {
                    system.RemoveTreesInSphere(p.Position, p.Size);
                }
            }

            front.isRunningAsync = false;
            state = Done;
            return false;
        }

        /// <summary>
        /// Ends a started edit early: every system visited so far applies the chunks it has changed (a later edit
        /// would otherwise skip them as already visited), and the front is free again. Does nothing for an edit
        /// that never started (it was refused and does not own the flag) or has ended.
        /// </summary>
        private void Abandon()
        {
            if (state != Visiting)
            {
                state = Done;
                return;
            }

            state = Done;
            visit = null;
            front.isRunningAsync = false;
            int last = Math.Min(systemIndex, systems.Length - 1);
            for (int i = 0; i <= last; i++)
            {
                QuarrixSystem system = systems[i];
                if (system.IsDestroyed || system.builtChunks.Count == 0)
                {
                    continue;
                }

                try
                {
                    system.ApplyModify();
                }
                catch (Exception e)
                {
                    front.Engine.Log.Exception(e, "Applying the interrupted modification of " + system.SceneObject.Name + " failed");
                }
            }
        }

        void IEnumerator.Reset() => throw new NotSupportedException();
    }
}
