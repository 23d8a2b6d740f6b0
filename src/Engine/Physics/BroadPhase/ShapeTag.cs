using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// A filed shape's tag: its index in the list given, shifted up, over what it is. Every shape
/// carries <see cref="AnyBit"/>, so a trigger (which touches anything) asks for it; a solid
/// controller asks for a trigger or a controller; any other solid for a trigger.
/// </summary>
internal static class ShapeTag
{
    public const int KindBits = 5;
    public const int AnyBit = 16;
    public const int TouchBits = Shape.TriggerFlag | Shape.SolidControllerFlag;

    /// <summary>The most shapes a tag can tell apart.</summary>
    public const int MaxShapes = int.MaxValue >> KindBits;

    /// <summary>The tag of shape <paramref name="index"/> with <paramref name="flags"/>.</summary>
    public static int Of(int index, int flags) => (index << KindBits) | (flags & TouchBits) | AnyBit;

    // On one level what a shape is does not matter, and its tag is just its index.
    public static int OriginOf<TTest>(int tag)
        where TTest : struct, ICandidateTest =>
        TTest.HeightsAndKinds ? tag >> KindBits : tag;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<int> OriginsOf<TTest>(Vector256<int> tags)
        where TTest : struct, ICandidateTest =>
        TTest.HeightsAndKinds ? Vector256.ShiftRightLogical(tags, KindBits) : tags;

    // Without a branch (a trigger and a body alternate down a cell): a trigger's AnyBit covers the rest.
    public static int WantsOf(int flags) =>
        Shape.TriggerFlag | (flags & Shape.SolidControllerFlag) | ((flags & Shape.TriggerFlag) << 4);
}
