using System.Numerics;
using Stickmob.Engine.Hosting;

/// <summary>
/// Where the members of a crowd stand, relative to the crowd's origin (x right, y up,
/// z forward). Single precision throughout, in the order the layouts are defined, so the
/// same index always lands on the same slot.
/// </summary>
public static class CrowdUtils
{
    private const float DegToRad = 0.017453292f;
    private static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>A random unit vector over the flagged axes (drawn x, y, z), or zero.</summary>
    public static Vector3 RandomNormalizedVector(bool randX, bool randY, bool randZ)
    {
        var random = Runtime.Current.Random;
        var x = randX ? random.Range(-1f, 1f) : 0f;
        var y = randY ? random.Range(-1f, 1f) : 0f;
        var z = randZ ? random.Range(-1f, 1f) : 0f;
        var m = MathF.Sqrt((x * x) + (y * y) + (z * z));
        return m > 0.00001f ? new Vector3(x / m, y / m, z / m) : Vector3.Zero;
    }

    /// <summary>Centre slot, then half rings behind it: ring k has radius k × interval and (k + 1)² slots.</summary>
    public static Vector3 CalculateCircularPositionWithIndex(int index, float interval)
    {
        if (index == 0)
        {
            return Vector3.Zero;
        }

        return RingSlot(index, 1, interval);
    }

    /// <summary>The circular layout without its centre and first ring; index 0 stands at the right of ring 2.</summary>
    public static Vector3 CalculateHilalPositionWithIndex(int index, float interval) => RingSlot(index, 2, interval);

    private static Vector3 RingSlot(int index, int firstRing, float interval)
    {
        var a = index;
        var k = firstRing;
        var d = (k + 1) * (k + 1);
        while (a - d > 0)
        {
            a -= d;
            k++;
            d = (k + 1) * (k + 1);
        }

        var theta = ((float)a / d * 180f) + 90f;
        return Turn(k * interval, theta);
    }

    private static Vector3 Turn(float r, float degrees)
    {
        var radians = degrees * DegToRad;
        return new Vector3(r * MathF.Sin(radians), 0f, r * MathF.Cos(radians));
    }

    /// <summary>How many circles the circular layout uses for <paramref name="count"/> members, the centre included.</summary>
    public static int CalculateCircleCount(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        var x = count - 1;
        var k = 1;
        while (x > 0)
        {
            k++;
            x -= k * k;
        }

        return k;
    }

    private static float CalculateIntervalDynamically(int totalCount, float maxInterval) =>
        maxInterval / (MathF.Sqrt(totalCount / 200f) + 1f);

    /// <summary>
    /// Finish grid: blocks side by side on the platform, members dealt to the blocks in turn,
    /// rows filled front to back, columns outward from each block's centre.
    /// </summary>
    public static Vector3 CalculateFinishPositionWithIndex(int index, int totalCount, float maxInterval, int groupCount, float platformWidth, float groupInterval)
    {
        var interval = CalculateIntervalDynamically(totalCount, maxInterval);
        var blockWidth = (platformWidth - ((groupCount - 1) * groupInterval)) / groupCount;
        var g = index % groupCount;
        var n = index / groupCount;
        var columns = (int)(blockWidth / interval);

        // A block narrower than one interval has no columns: its members stand side by side in front.
        var row = columns == 0 ? 0 : n / columns;
        var column = columns == 0 ? n : n % columns;

        var h = ((2 * (g / 2)) + 1) * 0.5f;
        var blockX = (blockWidth + groupInterval) * h;
        if (g % 2 == 0)
        {
            blockX = -blockX;
        }

        var columnX = interval * ((column + 1) / 2);
        if (column % 2 == 0)
        {
            columnX = -columnX;
        }

        var shift = interval * 0.5f * ((columns + 1) % 2);
        return new Vector3(blockX + columnX - shift, 0f, -(interval * row));
    }

    /// <summary>
    /// Split layout: <paramref name="groupCount"/> members (the total, not the groups) divided by
    /// <paramref name="ratios"/> into circular groups standing in a line to the left. Normalises
    /// <paramref name="ratios"/> in place.
    /// </summary>
    public static (int Group, Vector3 Position) CalculateSplitGroupCircularPositionWithIndex(int index, float interval, int groupCount, float[] ratios)
    {
        if (index >= groupCount)
        {
            throw new ArgumentException("groupCount must be greater than groupCount");
        }

        if (interval <= 0f)
        {
            throw new ArgumentException("interval must be greater than 0f");
        }

        if (ratios.Length == 0)
        {
            ratios = [1f];
        }

        if (Array.IndexOf(ratios, 0f) >= 0)
        {
            throw new ArgumentException("ratios cant contains 0f");
        }

        var sum = 0f;
        foreach (var ratio in ratios)
        {
            sum += ratio;
        }

        for (var i = 0; i < ratios.Length; i++)
        {
            ratios[i] /= sum;
        }

        var g = 0;
        var local = index;
        while (ratios[g] * groupCount < local)
        {
            local -= (int)(ratios[g] * groupCount);
            g++;
            if (g == ratios.Length)
            {
                throw new InvalidOperationException($"member {index} of {groupCount} falls past the last group of {ratios.Length}");
            }
        }

        var slot = CalculateCircularPositionWithIndex(local, interval);
        var total = 0;
        for (var i = 1; i <= g; i++)
        {
            total += CalculateCircleCount((int)(ratios[i - 1] * groupCount)) + CalculateCircleCount((int)(ratios[i] * groupCount));
        }

        return (g, slot + (Left * (interval * total)));
    }

    /// <summary>Square layers of cubes: layer L has side 2L − 1, one level higher than the last.</summary>
    public static Vector3 CalculatePyramidPosition(int i, Vector3 actualSize)
    {
        if (i < 0)
        {
            return Vector3.Zero;
        }

        var s = 1;
        var layer = 1;
        while (i >= s * s)
        {
            i -= s * s;
            s += 2;
            layer++;
        }

        var col = (i % s) - (s / 2);
        var depth = (i / s) - (s / 2);
        return new Vector3(actualSize.X * col, actualSize.Y * layer, actualSize.Z * depth);
    }
}
