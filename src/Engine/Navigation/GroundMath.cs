using System.Numerics;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Products and lengths of ground-plane vectors, written out. The vector dot product
/// instruction behind <see cref="Vector2.Dot"/> and the lengths built on it is several times
/// slower on some processors, on chains the agents' step waits on, and these give the same
/// figures.
/// </summary>
internal static class GroundMath
{
    public static float Dot(Vector2 a, Vector2 b) => (a.X * b.X) + (a.Y * b.Y);

    /// <summary>The cross product's height: positive when <paramref name="b"/> lies to the left of <paramref name="a"/>.</summary>
    public static float Det(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    public static float Length(Vector2 v) => MathF.Sqrt(Dot(v, v));

    public static float Distance(Vector2 a, Vector2 b) => Length(a - b);

    public static float DistanceSquared(Vector2 a, Vector2 b) => Dot(a - b, a - b);

    public static Vector2 Unit(Vector2 v) => v / Length(v);
}
