using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// Half-planes of permitted velocities for eight agents side by side: everything on the left
/// of each line's direction through its point (ground plane, x and z). Line n of every lane
/// sits together, one vector per figure, so the linear programs of eight agents run as one.
/// A line can be left out in some lanes (<see cref="Unused"/>): it then binds nothing there.
/// </summary>
internal sealed class OrcaLines
{
    public const int Lanes = 8;

    private readonly float[] pointX;
    private readonly float[] pointZ;
    private readonly float[] directionX;
    private readonly float[] directionZ;
    private readonly float[] unused;

    public OrcaLines(int capacity)
    {
        pointX = new float[capacity * Lanes];
        pointZ = new float[capacity * Lanes];
        directionX = new float[capacity * Lanes];
        directionZ = new float[capacity * Lanes];
        unused = new float[capacity * Lanes];
    }

    public Vector256<float> PointX(int line) => Vector256.LoadUnsafe(ref pointX[0], (nuint)(line * Lanes));

    public Vector256<float> PointZ(int line) => Vector256.LoadUnsafe(ref pointZ[0], (nuint)(line * Lanes));

    public Vector256<float> DirectionX(int line) => Vector256.LoadUnsafe(ref directionX[0], (nuint)(line * Lanes));

    public Vector256<float> DirectionZ(int line) => Vector256.LoadUnsafe(ref directionZ[0], (nuint)(line * Lanes));

    /// <summary>All bits set in the lanes where the line is left out.</summary>
    public Vector256<float> Unused(int line) => Vector256.LoadUnsafe(ref unused[0], (nuint)(line * Lanes));

    public void Set(int line, Vector256<float> x, Vector256<float> z, Vector256<float> towardsX, Vector256<float> towardsZ)
    {
        var at = (nuint)(line * Lanes);
        x.StoreUnsafe(ref pointX[0], at);
        z.StoreUnsafe(ref pointZ[0], at);
        towardsX.StoreUnsafe(ref directionX[0], at);
        towardsZ.StoreUnsafe(ref directionZ[0], at);
    }

    public void SetUnused(int line, Vector256<float> lanes) => lanes.StoreUnsafe(ref unused[0], (nuint)(line * Lanes));

    /// <summary>Overwrites one lane of a line (a case the vector step cannot work out).</summary>
    public void SetLane(int line, int lane, float x, float z, float towardsX, float towardsZ)
    {
        var at = (line * Lanes) + lane;
        pointX[at] = x;
        pointZ[at] = z;
        directionX[at] = towardsX;
        directionZ[at] = towardsZ;
    }

    /// <summary>
    /// How far (x, z) lies to the right of line <paramref name="line"/>, lane by lane: above 0
    /// is outside the half-plane.
    /// </summary>
    public Vector256<float> RightOf(int line, Vector256<float> x, Vector256<float> z) =>
        (DirectionX(line) * (PointZ(line) - z)) - (DirectionZ(line) * (PointX(line) - x));
}
