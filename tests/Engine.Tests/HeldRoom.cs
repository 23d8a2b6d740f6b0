/*
 * Measures the room an engine system holds by walking its object graph with reflection and adding
 * up the bytes of the arrays it reaches, so a test can compare the sum before and after a trim. Of
 * starts the walk with the system's own namespace, Walk goes from field to field, IsHelper decides
 * which objects it enters and Size gives element widths. One set, compared by reference, is shared
 * by the whole walk, so an object reached twice counts once and a cycle ends.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Stickmob.Engine.Tests;

/// <summary>How many bytes an engine system holds in arrays, its own and those of the helpers of its namespace it keeps.</summary>
internal static class HeldRoom
{
    public static long Of(object system) => Walk(system, system.GetType().Namespace!, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static long Walk(object owner, string home, HashSet<object> seen)
    {
        if (!seen.Add(owner))
        {
            return 0;
        }

        if (owner is Array array)
        {
            var element = array.GetType().GetElementType()!;
            // Counts the elements alone, without the array's header: ten references in a 64-bit
            // process make 80 bytes. The cast comes before the multiplication, so a large array
            // does not overflow an int.
            long bytes = (long)array.Length * (element.IsValueType ? Size(element) : IntPtr.Size);
            if (element.IsArray)
            {
                foreach (var inner in array)
                {
                    bytes += inner is null ? 0 : Walk(inner, home, seen);
                }
            }

            return bytes;
        }

        long total = 0;
        for (var type = owner.GetType(); type is not null; type = type.BaseType)
        {
            // Reflection leaves out a base class's private fields when asked for a derived type,
            // so each level of the chain is asked for just the fields it declares.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(owner);
                if (value is Array || (value is not null && !value.GetType().IsValueType && IsHelper(value.GetType(), home)))
                {
                    total += Walk(value, home, seen);
                }
            }
        }

        return total;
    }

    // Colliders and agents are the scene's, not the system's room.
    private static bool IsHelper(Type type, string home) =>
        type.Namespace?.StartsWith(home, StringComparison.Ordinal) == true &&
        !typeof(Engine.Scene.EngineObject).IsAssignableFrom(type);

    private static int Size(Type element) =>
        (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(element).Invoke(null, null)!;
}
