using System.Collections;
using System.Numerics;

namespace Quarrix;

public sealed partial class QuarrixSystem
{
    /// <summary>The visit that the runtime front reuses for its buffered edits, so each request allocates nothing.</summary>
    private ModifyVisit? reusableVisit;

    /// <summary>
    /// The same visit as <see cref="Modify(BrushType, ActionType, float, Vector3, float, float, bool, int, bool, bool, bool, ModificationArea)"/>
    /// with <c>runAsync</c>, on an enumerator that this system reuses: valid until the next call. One edit runs at
    /// a time (the runtime front's guard), so one reusable visit serves it.
    /// </summary>
    internal IEnumerator ReuseVisit(
        BrushType brush, ActionType action, float intensity, float radius, float coneHeight, bool upsideDown,
        int textureIndex, bool cutDetails, bool isTargetIntensity, ModificationArea area) =>
        (reusableVisit ??= new ModifyVisit(this)).Reset(brush, action, intensity, radius, coneHeight, upsideDown,
            textureIndex, cutDetails, isTargetIntensity, true, area);

    /// <summary>
    /// The chunk visit of one modification as a resettable enumerator: chunk positions of the area with x and z
    /// clamped to the terrain, x outermost, then z, then y, each visited once until the next
    /// <see cref="ApplyModify"/>. Spread across frames it gives up the frame after the chunk whose work took the
    /// slice to <see cref="SliceMilliseconds"/> or more, and once more at the end when the last slice took
    /// <see cref="ClosingSliceMilliseconds"/> or more; otherwise the first step does the whole visit.
    /// </summary>
    private sealed class ModifyVisit : IEnumerator
    {
        private const int NotStarted = 0, Visiting = 1, Closing = 2, Done = 3;

        private readonly QuarrixSystem system;
        private BrushType brush;
        private ActionType action;
        private float intensity, radius, coneHeight;
        private bool upsideDown, cutDetails, isTargetIntensity, runAsync;
        private int textureIndex;
        private ModificationArea area;
        private Vector3i min, max;
        private int x, y, z;
        private int state;

        public ModifyVisit(QuarrixSystem system)
        {
            this.system = system;
        }

        public object? Current => null;

        public ModifyVisit Reset(
            BrushType brush, ActionType action, float intensity, float radius, float coneHeight, bool upsideDown,
            int textureIndex, bool cutDetails, bool isTargetIntensity, bool runAsync, ModificationArea area)
        {
            this.brush = brush;
            this.action = action;
            this.intensity = intensity;
            this.radius = radius;
            this.coneHeight = coneHeight;
            this.upsideDown = upsideDown;
            this.textureIndex = textureIndex;
            this.cutDetails = cutDetails;
            this.isTargetIntensity = isTargetIntensity;
            this.runAsync = runAsync;
            this.area = area;
            state = NotStarted;
            return this;
        }

        public bool MoveNext()
        {
            QuarrixSystem s = system;
            switch (state)
            {
                case NotStarted:
                    s.needRecordUndo = true;
                    min = area.Min;
                    max = area.Max;
                    min.x = Math.Max(min.x, 0);
                    min.z = Math.Max(min.z, 0);
                    max.x = Math.Min(max.x, s.TerrainChunkWidth);
                    max.z = Math.Min(max.z, s.TerrainChunkHeight);
                    x = min.x;
                    z = min.z;
                    y = min.y;
                    state = Visiting;
                    s.stopwatch.Restart(s.Engine);
                    break;
                case Visiting:
                    s.stopwatch.Restart(s.Engine);
                    break;
                case Closing:
                    state = Done;
                    return false;
                default:
                    return false;
            }

            Vector3 position = area.OperationTerrainPosition;
            for (; x <= max.x; x++, z = min.z)
            {
                for (; z <= max.z; z++, y = min.y)
                {
                    while (y <= max.y)
                    {
                        var chunkPosition = new Vector3i(x, y, z);
                        y++;
                        if (s.builtChunks.ContainsKey(chunkPosition))
                        {
                            continue;
                        }

                        s.GetOrCreateChunk(chunkPosition, out Chunk chunk);
                        s.builtChunks.Add(chunkPosition, chunk);
                        chunk.Modify(brush, action, intensity, position, radius, coneHeight, upsideDown, textureIndex,
                            cutDetails, isTargetIntensity);

                        if (runAsync && s.stopwatch.ElapsedMilliseconds >= SliceMilliseconds)
                        {
                            s.stopwatch.Stop();
                            return true;
                        }
                    }
                }
            }

            if (action == ActionType.Smooth || action == ActionType.BETA_Sharpen)
            {
                s.kernelActionNeedsApply = true;
            }

            s.stopwatch.Stop();
            if (runAsync && s.stopwatch.ElapsedMilliseconds >= ClosingSliceMilliseconds)
            {
                state = Closing;
                return true;
            }

            state = Done;
            return false;
        }

        void IEnumerator.Reset() => state = NotStarted;
    }
}
