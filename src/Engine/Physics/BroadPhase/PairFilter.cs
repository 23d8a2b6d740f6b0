namespace Stickmob.Engine.Physics.BroadPhase;

internal static class PairFilter
{
    /// <summary>A trigger touches anything; two solid bodies only matter when both are controllers (to be separated).</summary>
    public static bool CanInteract(int flagsA, int flagsB) =>
        (((flagsA | flagsB) & Shape.TriggerFlag) | (flagsA & flagsB & Shape.SolidControllerFlag)) != 0;
}
