using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>One shape's bounds, wanted kinds and index, in every lane, to test against a run of candidates.</summary>
internal readonly struct ShapeInEveryLane
{
    public readonly Vector256<float> MinX;
    public readonly Vector256<float> MaxX;
    public readonly Vector256<float> MinY;
    public readonly Vector256<float> MaxY;
    public readonly Vector256<float> MinZ;
    public readonly Vector256<float> MaxZ;
    public readonly Vector256<int> Wants;
    public readonly Vector256<int> Origin;

    public ShapeInEveryLane(Vector256<float> minX, Vector256<float> maxX, Vector256<float> minY, Vector256<float> maxY, Vector256<float> minZ, Vector256<float> maxZ, Vector256<int> wants, Vector256<int> origin)
    {
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
        MinZ = minZ;
        MaxZ = maxZ;
        Wants = wants;
        Origin = origin;
    }

    /// <summary>A filed shape, by its bounds, tag and index in the list given.</summary>
    public ShapeInEveryLane(float minX, float maxX, float minY, float maxY, float minZ, float maxZ, int tag, int origin)
    {
        MinX = Vector256.Create(minX);
        MaxX = Vector256.Create(maxX);
        MinY = Vector256.Create(minY);
        MaxY = Vector256.Create(maxY);
        MinZ = Vector256.Create(minZ);
        MaxZ = Vector256.Create(maxZ);
        Wants = Vector256.Create(ShapeTag.WantsOf(tag));
        Origin = Vector256.Create(origin);
    }

    /// <summary>Shape <paramref name="i"/> of the list given, filed or not.</summary>
    public ShapeInEveryLane(ShapeBounds shapes, int i)
    {
        MinX = Vector256.Create(shapes.MinX[i]);
        MaxX = Vector256.Create(shapes.MaxX[i]);
        MinY = Vector256.Create(shapes.MinY[i]);
        MaxY = Vector256.Create(shapes.MaxY[i]);
        MinZ = Vector256.Create(shapes.MinZ[i]);
        MaxZ = Vector256.Create(shapes.MaxZ[i]);
        Wants = Vector256.Create(ShapeTag.WantsOf(shapes.Flags[i]));
        Origin = Vector256.Create(i);
    }
}
