using System.Numerics;
using Stickmob.Engine.Scene;

/// <summary>
/// Keeps the count label over the middle of its crowd as the crowd spreads: past a small crowd,
/// the label's holder moves back (away from the board) by a share of the crowd's radius, so a big
/// crowd's number stays clear of the cards in front of it.
/// </summary>
public sealed class CountLabelPlacement : Component
{
    // A crowd this wide (in units) or less keeps its label right above its centre.
    private const float CentredRadius = 2f;

    [Authored]
    internal CrowdManager? crowd;

    /// <summary>How far back the label moves per unit of the crowd's radius past the centred size.</summary>
    [Authored]
    internal float backPerUnit;

    /// <summary>The farthest back the label moves, in units.</summary>
    [Authored]
    internal float maxBack;

    private Vector3 home;

    private int placedFor = -1;

    protected override void OnCreated() => home = Transform.LocalPosition;

    protected override void OnAfterFrame()
    {
        if (crowd is null || crowd.Count == placedFor)
        {
            return;
        }

        placedFor = crowd.Count;
        var back = Math.Clamp((FormationRadius(placedFor) - CentredRadius) * backPerUnit, 0f, maxBack);
        Transform.LocalPosition = home - (Vector3.UnitZ * back);
    }

    // Ring k of the circular formation holds (k + 1)² members, so n members fill about
    // ∛(3n) − 1.5 rings.
    internal static float FormationRadius(int count) =>
        MathF.Max(0f, MathF.Cbrt(3f * count) - 1.5f) * CrowdManager.circularInterval;
}
