using System.Numerics;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// Half-planes of permitted velocities: everything on the left of each line's direction
/// through its point (ground plane, x and z). Kept one array per figure, padded to whole
/// vectors, so the half-planes worked out four at a time are stored as they come.
/// </summary>
internal sealed class OrcaLines
{
    public OrcaLines(int capacity)
    {
        var padded = (capacity + 3) & ~3;
        PointX = new float[padded];
        PointZ = new float[padded];
        DirectionX = new float[padded];
        DirectionZ = new float[padded];
    }

    public float[] PointX { get; }

    public float[] PointZ { get; }

    public float[] DirectionX { get; }

    public float[] DirectionZ { get; }

    public Vector2 Point(int line) => new(PointX[line], PointZ[line]);

    public Vector2 Direction(int line) => new(DirectionX[line], DirectionZ[line]);

    public void Set(int line, Vector2 point, Vector2 direction)
    {
        PointX[line] = point.X;
        PointZ[line] = point.Y;
        DirectionX[line] = direction.X;
        DirectionZ[line] = direction.Y;
    }

    /// <summary>
    /// The first line from <paramref name="from"/> on that <paramref name="velocity"/> lies
    /// further than <paramref name="allowed"/> to the right of, or <paramref name="count"/>.
    /// With <paramref name="strict"/>, a distance that cannot be compared (not a number) is not
    /// counted as further; otherwise it is.
    /// </summary>
    public int FirstBroken(int from, int count, Vector2 velocity, float allowed, bool strict)
    {
        for (var i = from; i < count; i++)
        {
            var right = (DirectionX[i] * (PointZ[i] - velocity.Y)) - (DirectionZ[i] * (PointX[i] - velocity.X));
            if (strict ? right > allowed : !(right <= allowed))
            {
                return i;
            }
        }

        return count;
    }
}
