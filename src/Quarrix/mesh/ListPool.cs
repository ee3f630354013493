using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrix;

/// <summary>Fixed lists through which UV sets reach a mesh.</summary>
/// <remarks>
/// Lifetime: created at first use of the class, kept for the life of the process. Threading: main-thread
/// scratch of one mesh build at a time (under <see cref="NativeCollectionsPool.BuildLock"/>, which debug builds check); a returned list
/// is valid only until the next call into this class. The mesh copies what it is given.
/// </remarks>
public static class ListPool
{
    /// <summary>Entries of the fixed storage and initial capacity of each list.</summary>
    public const int Capacity = 65536;

    /// <summary>Fixed storage of <see cref="Capacity"/> four-component entries for a caller's own staging; the library does not use it.</summary>
    public static readonly Vector4[] Vector4Array = new Vector4[Capacity];
    /// <summary>The list that <see cref="ToVector4List"/> fills and returns.</summary>
    public static readonly List<Vector4> Vector4List = new(Capacity);
    /// <summary>The (x, y) halves filled by <see cref="ToVector2Lists"/>.</summary>
    public static readonly List<Vector2> Vector2List1 = new(Capacity);
    /// <summary>The (z, w) halves filled by <see cref="ToVector2Lists"/>.</summary>
    public static readonly List<Vector2> Vector2List2 = new(Capacity);

    /// <summary><see cref="Vector4List"/> holding the first <paramref name="length"/> entries of <paramref name="src"/>.</summary>
    public static List<Vector4> ToVector4List(ReadOnlySpan<Vector4> src, int length)
    {
        NativeCollectionsPool.CheckBuildLockHeld("filling ListPool's UV list");
        Fill(Vector4List, src[..length]);
        return Vector4List;
    }

    /// <summary>
    /// Fills <see cref="Vector2List1"/> with the (x, y) and <see cref="Vector2List2"/> with the (z, w) of the first
    /// <paramref name="length"/> entries of <paramref name="src"/>.
    /// </summary>
    public static void ToVector2Lists(ReadOnlySpan<Vector4> src, int length, out List<Vector2> vector2List1, out List<Vector2> vector2List2)
    {
        NativeCollectionsPool.CheckBuildLockHeld("filling ListPool's UV lists");
        ReadOnlySpan<Vector4> used = src[..length];
        CollectionsMarshal.SetCount(Vector2List1, length);
        CollectionsMarshal.SetCount(Vector2List2, length);
        Span<Vector2> xy = CollectionsMarshal.AsSpan(Vector2List1);
        Span<Vector2> zw = CollectionsMarshal.AsSpan(Vector2List2);
        for (int i = 0; i < used.Length; i++)
        {
            Vector4 v = used[i];
            xy[i] = new Vector2(v.X, v.Y);
            zw[i] = new Vector2(v.Z, v.W);
        }
        vector2List1 = Vector2List1;
        vector2List2 = Vector2List2;
    }

    private static void Fill<T>(List<T> list, ReadOnlySpan<T> items)
    {
        CollectionsMarshal.SetCount(list, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(list));
    }
}
