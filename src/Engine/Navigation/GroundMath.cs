using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Products and lengths of ground-plane vectors, written out. The vector dot product
/// instruction behind <see cref="Vector2.Dot"/> and the lengths built on it is several times
/// slower on some processors, on chains the agents' step waits on, and these give the same
/// figures. Inlined always: the agents' step calls them from methods too large to inline
/// them by themselves.
/// </summary>
internal static class GroundMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 a, Vector2 b) => (a.X * b.X) + (a.Y * b.Y);

    /// <summary>The cross product's height: positive when <paramref name="b"/> lies to the left of <paramref name="a"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Det(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Length(Vector2 v) => MathF.Sqrt(Dot(v, v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector2 a, Vector2 b) => Length(a - b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistanceSquared(Vector2 a, Vector2 b) => Dot(a - b, a - b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Unit(Vector2 v) => v / Length(v);
}
