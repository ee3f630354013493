/*
 * Reads the finished triangle hierarchy: fetches a leaf slot's corners, finds the nearest ray hit
 * and collects the triangles near a box. Raycast and Query walk the nodes depth first from node 0,
 * skip a subtree when its bounds miss, and fetch leaf triangles through GetTriangle. Both keep
 * pending nodes in the shared _stack, so one walk must end before another starts on it. Results
 * are leaf slots, which OriginalIndex turns into mesh triangle indices.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

internal sealed partial class TriangleBvh
{
    /// <summary>The vertices of the triangle at leaf slot <paramref name="slot"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetTriangle(int slot, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        ref readonly MeshBlock<Vector3> positions = ref _positions;
        // Only one of the two index blocks is current, and _wideCorners says which. Slot 2, for
        // example, has its corners at entries 6, 7 and 8.
        if (_wideCorners)
        {
            ref readonly MeshBlock<int> corners = ref _corners32;
            a = positions[corners[3 * slot]];
            b = positions[corners[3 * slot + 1]];
            c = positions[corners[3 * slot + 2]];
        }
        else
        {
            ref readonly MeshBlock<ushort> corners = ref _corners16;
            a = positions[corners[3 * slot]];
            b = positions[corners[3 * slot + 1]];
            c = positions[corners[3 * slot + 2]];
        }
    }

    /// <summary>The index of the triangle at a leaf slot in the mesh's own index list.</summary>
    public int OriginalIndex(int slot) => _leafOriginals[slot];

    /// <summary>
    /// Nearest hit of a ray (direction need not be unit; distances are in ray-parameter units) within
    /// <paramref name="tMax"/>. Returns the leaf slot of the triangle hit, or −1.
    /// </summary>
    public int Raycast(in WatertightRay ray, float tMax, out float tHit)
    {
        tHit = tMax;
        int best = -1;
        if (_nodeCount == 0) return -1;
        int sp = 0;
        int[] stack = _stack;
        stack[sp++] = 0;
        Vector3 o = ray.Origin, d = ray.Direction;
        float pad = ray.Tolerance * 4f;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref _nodes[ni];
            // Bounds are tested against tHit, not tMax, so each hit found shortens the ray and
            // prunes nodes entered beyond it. With a tolerance the box grows by four times that
            // amount, so a triangle hit only within tolerance is not culled with its node.
            if (pad > 0f ? !node.Bounds.Expanded(pad).RayOverlap(o, d, tHit, out _) : !node.Bounds.RayOverlap(o, d, tHit, out _)) continue;
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int s = node.Start; s < end; s++)
                {
                    GetTriangle(s, out Vector3 a, out Vector3 b, out Vector3 c);
                    if (ray.Intersect(a, b, c, tHit, out float t))
                    {
                        tHit = t;
                        best = s;
                    }
                }
            }
            else
            {
                // Resize puts a new array in the field, so the local must be read again or the
                // pushes would go to the old one.
                if (sp + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
                stack[sp++] = node.Start;
                // One child directly follows its parent and the other is at Start. Pushed last,
                // the adjacent child is visited first, whichever is nearer to the origin.
                stack[sp++] = ni + 1;
            }
        }
        return best;
    }

    /// <summary>Appends the leaf slots of every triangle whose bounds overlap <paramref name="box"/>.</summary>
    public void Query(in Box3 box, List<int> slots)
    {
        if (_nodeCount == 0) return;
        int sp = 0;
        int[] stack = _stack;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref _nodes[ni];
            if (!node.Bounds.Overlaps(box)) continue;
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int s = node.Start; s < end; s++)
                {
                    GetTriangle(s, out Vector3 a, out Vector3 b, out Vector3 c);
                    // A leaf's bounds cover all its triangles, so each is checked by its own box.
                    // Touching counts as overlap, and the triangle itself may still miss the box.
                    if (TriangleBox(a, b, c).Overlaps(box)) slots.Add(s);
                }
            }
            else
            {
                if (sp + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
                stack[sp++] = node.Start;
                stack[sp++] = ni + 1;
            }
        }
    }
}
