using System.Numerics;
using Stickmob.Engine.Hosting;

namespace Tarnwick.Scripts.Utilities;

public static class MathUtility
{
    /// <summary>+1 or -1 with equal chance.</summary>
    public static int NegativeOrPositive() => Runtime.Current.Random.Range(0, 2) == 0 ? 1 : -1;

    /// <summary>Each angle above 180 degrees becomes its negative equivalent; others stay.</summary>
    public static Vector3 CalculateEulerAngel(Vector3 angles) => new(Signed(angles.X), Signed(angles.Y), Signed(angles.Z));

    public static T BoolReturn<T>(bool condition, T first, T second) => condition ? first : second;

    private static float Signed(float angle) => angle > 180f ? angle - 360f : angle;
}
