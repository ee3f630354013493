using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// Debug-build checks of the array pools: each array a pool creates (or adopts) carries a tag that names the
/// pool and whether the array is on loan or back in the pool, so giving an array back twice, or to a pool that
/// did not hand it out, throws at once with the likely mistake instead of surfacing later as two owners writing
/// into one buffer. Release builds compile every call away.
/// </summary>
/// <remarks>
/// The tags live in a weak table: they never keep an array alive. A tag is allocated only when a pool creates
/// or first adopts an array, so a warm pool (whose rentals come out of its free lists) allocates nothing in
/// debug builds either. An array sits in one pool or with one owner at a time, so its tag needs no lock.
/// </remarks>
public static class PooledArrayChecks
{
    private static readonly ConditionalWeakTable<Array, Tag> Tags = new();

    /// <summary>Tags <paramref name="array"/>, just created by <paramref name="pool"/>, as on loan from it.</summary>
    [Conditional("DEBUG")]
    public static void Created(Array array, Type pool) => Tags.AddOrUpdate(array, new Tag(pool));

    /// <summary>Marks <paramref name="array"/>, taken from <paramref name="pool"/>'s free list, as on loan again.</summary>
    [Conditional("DEBUG")]
    public static void Rented(Array array, Type pool)
    {
        if (Tags.TryGetValue(array, out Tag? tag))
        {
            tag.Pool = pool;
            tag.Free = false;
        }
        else
        {
            Tags.AddOrUpdate(array, new Tag(pool));
        }
    }

    /// <summary>
    /// Checks that <paramref name="array"/> may go back to <paramref name="pool"/> and marks it as back in the
    /// pool. An array no pool has seen is taken in when <paramref name="adoptsForeign"/> (a pool fed with
    /// buffers made elsewhere), and refused otherwise.
    /// </summary>
    /// <exception cref="InvalidOperationException">The array is already back in a pool, or belongs to another pool, or (unless adopted) came from no pool.</exception>
    [Conditional("DEBUG")]
    public static void Returning(Array array, Type pool, bool adoptsForeign)
    {
        if (!Tags.TryGetValue(array, out Tag? tag))
        {
            if (!adoptsForeign)
            {
                throw new InvalidOperationException(
                    Describe(array) + " was given back to " + Name(pool) + ", which never handed it out: only arrays from its Rent "
                    + "go back to it (an array made with new, or rented from another pool, is left to the collector or its own pool).");
            }

            Tags.AddOrUpdate(array, new Tag(pool) { Free = true });
            return;
        }

        if (tag.Pool != pool)
        {
            throw new InvalidOperationException(
                Describe(array) + " was given back to " + Name(pool) + " but came from " + Name(tag.Pool)
                + ": give it back to the pool it was rented from.");
        }

        if (tag.Free)
        {
            throw new InvalidOperationException(
                Describe(array) + " was given back to " + Name(pool) + " twice: it is already in the pool, so the next two "
                + "rentals would share it. Look for a second Return of the same array (an early return before a finally, "
                + "or two owners releasing one buffer).");
        }

        tag.Free = true;
    }

    private static string Describe(Array array) => "An array " + array.GetType().Name + " of " + array.Length + " entries";

    private static string Name(Type pool) => pool.IsGenericType
        ? pool.Name[..pool.Name.IndexOf('`')] + "<" + pool.GetGenericArguments()[0].Name + ">"
        : pool.Name;

    private sealed class Tag(Type pool)
    {
        public Type Pool = pool;
        public bool Free;
    }
}
