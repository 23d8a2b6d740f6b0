using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// Left-packing (stream compaction) tables: for each mask of lanes that hit, the permute
/// indices that move those lanes to the front, in order, so a vector's hits are packed by one
/// shuffle without a branch per lane.
/// </summary>
internal static class LanePacking
{
    /// <summary>Indexed by an eight-bit mask of hits.</summary>
    public static readonly Vector256<int>[] Eight = BuildEight();

    /// <summary>Indexed by a four-bit mask of hits.</summary>
    public static readonly Vector128<int>[] Four = BuildFour();

    private static Vector128<int>[] BuildFour()
    {
        var packing = new Vector128<int>[1 << 4];
        for (var lanes = 0; lanes < packing.Length; lanes++)
        {
            packing[lanes] = Eight[lanes].GetLower();
        }

        return packing;
    }

    private static Vector256<int>[] BuildEight()
    {
        var packing = new Vector256<int>[1 << Vector256<int>.Count];
        Span<int> lanes = stackalloc int[Vector256<int>.Count];
        for (var hits = 0; hits < packing.Length; hits++)
        {
            var n = 0;
            for (var lane = 0; lane < lanes.Length; lane++)
            {
                if ((hits & (1 << lane)) != 0)
                {
                    lanes[n++] = lane;
                }
            }

            lanes[n..].Clear();
            packing[hits] = Vector256.Create<int>(lanes);
        }

        return packing;
    }
}
