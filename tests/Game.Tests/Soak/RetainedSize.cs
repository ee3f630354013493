using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Prospector.Platform;

namespace Prospector.Game.Soak;

/// <summary>
/// Bytes of managed memory an object graph holds, walked by reflection (a measuring tool, not for hot paths):
/// object headers and fields, arrays by their capacity, blocks of the mesh storage by their length. The walk stops at scene objects, components other than the
/// root, the engine and types, so a root counts its own storage and not the scene it sits in. Objects already in
/// <c>seen</c> count once, for the first root that reaches them.
/// </summary>
internal static class RetainedSize
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, int> ValueSizes = new();
    private static readonly MethodInfo SizeOfMethod = typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!;

    public static long Of(object? root, HashSet<object> seen)
    {
        long total = 0;
        var pending = new Stack<object>();
        if (root != null && seen.Add(root))
        {
            total += Shallow(root, pending);
        }

        while (pending.Count > 0)
        {
            object next = pending.Pop();
            if (IsBoundary(next.GetType()) || !seen.Add(next))
            {
                continue;
            }

            total += Shallow(next, pending);
        }

        return total;
    }

    private static bool IsBoundary(Type type) =>
        typeof(Component).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type)
        || typeof(Engine).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)
        || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)
        || type.Name.Contains("Physics", StringComparison.Ordinal) || type.Name.Contains("World", StringComparison.Ordinal);

    private static long Shallow(object value, Stack<object> pending)
    {
        Type type = value.GetType();
        if (value is string text)
        {
            return 22 + (2L * text.Length);
        }

        if (value is Array array)
        {
            Type element = type.GetElementType()!;
            if (!element.IsValueType)
            {
                foreach (object? item in array)
                {
                    if (item != null)
                    {
                        pending.Push(item);
                    }
                }

                return 24 + (8L * array.LongLength);
            }

            long bytes = 24 + (SizeOf(element) * array.LongLength);
            if (IsBlock(element))
            {
                foreach (object? block in array) bytes += BlockBytes(block!);
            }

            return bytes;
        }

        long size = 16;
        foreach (FieldInfo field in FieldsOf(type))
        {
            size += field.FieldType.IsValueType ? SizeOf(field.FieldType) : 8;
            if (IsBlock(field.FieldType))
            {
                size += BlockBytes(field.GetValue(value)!);
            }

            if (!field.FieldType.IsValueType && !field.FieldType.IsPointer)
            {
                object? child = field.GetValue(value);
                if (child != null)
                {
                    pending.Push(child);
                }
            }
        }

        return size;
    }

    /// <summary>A block of the platform's mesh storage: it holds its length of its slab, not the slab.</summary>
    private static bool IsBlock(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition().FullName == "Prospector.Platform.MeshBlock`1";

    private static long BlockBytes(object block)
    {
        Type type = block.GetType();
        int length = (int)type.GetProperty("Length")!.GetValue(block)!;
        return length * (long)SizeOf(type.GetGenericArguments()[0]);
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            list.AddRange(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return list.ToArray();
    });

    private static int SizeOf(Type type) => ValueSizes.GetOrAdd(type, static t =>
        t.IsPointer || t.IsByRefLike ? 8 : (int)SizeOfMethod.MakeGenericMethod(t).Invoke(null, null)!);
}
