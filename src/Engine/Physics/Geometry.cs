using System.Numerics;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Physics;

/// <summary>Exact overlap, separation and ray tests between world shapes.</summary>
internal static class Geometry
{
    private const float ParallelEpsilon = 1e-6f;

    public static bool Overlaps(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.None || b.Kind == ShapeKind.None)
        {
            return false;
        }

        if (a.Kind == ShapeKind.Rounded && b.Kind == ShapeKind.Rounded)
        {
            return RoundedOverlap(a.Center, a.HalfSegment, a.Radius, b.Center, b.HalfSegment, b.Radius);
        }

        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return BoxesOverlap(a, b);
        }

        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        ref readonly var rounded = ref a.Kind == ShapeKind.Box ? ref b : ref a;
        return BoxRoundedOverlap(box, rounded.Center, rounded.HalfSegment, rounded.Radius);
    }

    /// <summary>A shape standing in a floor or a zone is settled by its centre alone; only the rest need the exact segment walk.</summary>
    public static bool BoxRoundedOverlap(in Shape box, Vector3 center, Vector3 halfSegment, float radius)
    {
        var radiusSquared = radius * radius;
        var local = box.ToBoxFrame(center);
        var outside = Vector3.DistanceSquared(local, Vector3.Clamp(local, -box.Half, box.Half));
        if (halfSegment == Vector3.Zero)
        {
            return outside <= radiusSquared;
        }

        if (outside == 0f)
        {
            return true;
        }

        // No point of the segment is nearer than its centre less its half length (a hair of slack for rounding).
        var reach = halfSegment.Length() + radius;
        if (outside > reach * reach * 1.0001f)
        {
            return false;
        }

        return SegmentBoxDistanceSquared(box, center - halfSegment, center + halfSegment) <= radiusSquared;
    }

    /// <summary>Whether two rounded shapes (centre, half segment, radius) overlap; touching counts.</summary>
    public static bool RoundedOverlap(Vector3 centerA, Vector3 halfA, float radiusA, Vector3 centerB, Vector3 halfB, float radiusB)
    {
        var reach = radiusA + radiusB;
        var aIsPoint = halfA == Vector3.Zero;
        if (!aIsPoint & (halfB != Vector3.Zero))
        {
            return SegmentsDistanceSquared(centerA - halfA, centerA + halfA, centerB - halfB, centerB + halfB, out _, out _) <= reach * reach;
        }

        // One side is a ball: measure from its centre to the other's segment. Which side comes
        // first is a coin toss in a crowd, so it is picked without a branch.
        var pick = Vector128.Create(aIsPoint ? -1 : 0).AsSingle();
        var point = Vector128.ConditionalSelect(pick, centerA.AsVector128(), centerB.AsVector128()).AsVector3();
        var center = Vector128.ConditionalSelect(pick, centerB.AsVector128(), centerA.AsVector128()).AsVector3();
        var half = Vector128.ConditionalSelect(pick, halfB.AsVector128(), halfA.AsVector128()).AsVector3();
        return PointNearSegment(point, center, half, reach);
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies within <paramref name="reach"/> of the segment from
    /// <paramref name="center"/> - <paramref name="half"/> to <paramref name="center"/> + <paramref name="half"/>
    /// (which may be a point itself). Compared without dividing: most pairs in a crowd are a
    /// ball against a ball or a body, and a division is the slowest step of the test.
    /// </summary>
    public static bool PointNearSegment(Vector3 point, Vector3 center, Vector3 half, float reach)
    {
        var along = half * 2f;
        var fromStart = point - center + half;
        var projected = Vector3.Dot(along, fromStart);
        var length = Vector3.Dot(along, along);
        var startSquared = fromStart.LengthSquared();
        var reachSquared = reach * reach;

        // Closest to the start, to the end, or between: there the squared distance is
        // startSquared - projected² / length, so multiply out by length.
        var nearStart = startSquared <= reachSquared;
        var nearEnd = startSquared - (2f * projected) + length <= reachSquared;
        var nearMiddle = (startSquared - reachSquared) * length <= projected * projected;
        return projected <= 0f ? nearStart : projected >= length ? nearEnd : nearMiddle;
    }

    /// <summary>
    /// How far two rounded shapes (centre, half segment, radius) sink into each other and the
    /// direction that pushes the first out of the second; false when they do not overlap.
    /// </summary>
    public static bool Penetration(Vector3 centerA, Vector3 halfA, float radiusA, Vector3 centerB, Vector3 halfB, float radiusB, out Vector3 normal, out float depth)
    {
        var reach = radiusA + radiusB;
        var squared = SegmentsDistanceSquared(centerA - halfA, centerA + halfA, centerB - halfB, centerB + halfB, out var onA, out var onB);
        if (squared >= reach * reach)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        var distance = MathF.Sqrt(squared);
        // Two bodies on the very same spot have no contact direction: any fixed one will do.
        normal = distance > ParallelEpsilon ? (onA - onB) / distance : Vector3.UnitX;
        depth = reach - distance;
        return true;
    }

    /// <summary>
    /// Where a ray first enters the shape: distance along the unit <paramref name="direction"/>
    /// and the surface normal there. A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in Shape shape, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal) =>
        shape.Kind switch
        {
            ShapeKind.Rounded => RaycastRounded(shape, origin, direction, out distance, out normal),
            ShapeKind.Box => RaycastBox(shape, origin, direction, out distance, out normal),
            _ => Miss(out distance, out normal),
        };

    public static float SegmentsDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 onFirst, out Vector3 onSecond)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= ParallelEpsilon && e <= ParallelEpsilon)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= ParallelEpsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= ParallelEpsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                s = denominator > ParallelEpsilon * a * e ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        onFirst = p1 + (d1 * s);
        onSecond = p2 + (d2 * t);
        return Vector3.DistanceSquared(onFirst, onSecond);
    }

    /// <summary>
    /// Exact squared distance from a segment to a box. Along the segment the distance is a
    /// convex, piecewise quadratic function whose pieces break where the segment crosses a
    /// face plane; each piece is minimised in closed form.
    /// </summary>
    public static float SegmentBoxDistanceSquared(in Shape box, Vector3 start, Vector3 end)
    {
        var p = box.ToBoxFrame(start);
        var d = box.ToBoxFrame(end) - p;
        var h = box.Half;
        Span<float> breaks = stackalloc float[8];
        var count = 0;
        breaks[count++] = 0f;
        breaks[count++] = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var dk = d[axis];
            if (dk == 0f)
            {
                continue;
            }

            AddBreak(breaks, ref count, (-h[axis] - p[axis]) / dk);
            AddBreak(breaks, ref count, (h[axis] - p[axis]) / dk);
        }

        breaks[..count].Sort();
        var best = float.PositiveInfinity;
        for (var i = 0; i + 1 < count; i++)
        {
            best = MathF.Min(best, PieceMinimum(p, d, h, breaks[i], breaks[i + 1]));
        }

        return MathF.Max(best, 0f);
    }

    public static bool BoxesOverlap(in Shape a, in Shape b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(axesA[i], axesB[j]);
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + ParallelEpsilon;
            }
        }

        var offset = a.ToBoxFrame(b.Center);
        var ea = a.Half;
        var eb = b.Half;
        for (var i = 0; i < 3; i++)
        {
            var rb = (eb.X * absR[i * 3]) + (eb.Y * absR[(i * 3) + 1]) + (eb.Z * absR[(i * 3) + 2]);
            if (MathF.Abs(offset[i]) > ea[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ea.X * absR[j]) + (ea.Y * absR[3 + j]) + (ea.Z * absR[6 + j]);
            var along = (offset.X * r[j]) + (offset.Y * r[3 + j]) + (offset.Z * r[6 + j]);
            if (MathF.Abs(along) > ra + eb[j])
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (ea[i1] * absR[(i2 * 3) + j]) + (ea[i2] * absR[(i1 * 3) + j]);
                var rb = (eb[j1] * absR[(i * 3) + j2]) + (eb[j2] * absR[(i * 3) + j1]);
                var along = (offset[i2] * r[(i1 * 3) + j]) - (offset[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(along) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void AddBreak(Span<float> breaks, ref int count, float t)
    {
        if (t > 0f && t < 1f)
        {
            breaks[count++] = t;
        }
    }

    // On [t0, t1] every axis is either inside its slab or beyond the same face throughout, so
    // the squared distance is one quadratic there; which face is read at the middle.
    private static float PieceMinimum(Vector3 p, Vector3 d, Vector3 h, float t0, float t1)
    {
        var middle = (t0 + t1) * 0.5f;
        float qa = 0f, qb = 0f, qc = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var x = p[axis] + (d[axis] * middle);
            float face;
            if (x > h[axis])
            {
                face = h[axis];
            }
            else if (x < -h[axis])
            {
                face = -h[axis];
            }
            else
            {
                continue;
            }

            var start = p[axis] - face;
            qa += d[axis] * d[axis];
            qb += 2f * d[axis] * start;
            qc += start * start;
        }

        var t = qa > 0f ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
        return (((qa * t) + qb) * t) + qc;
    }

    private static bool RaycastRounded(in Shape shape, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var start = shape.SegmentStart;
        var end = shape.SegmentEnd;
        var radius = shape.Radius;
        if (SegmentsDistanceSquared(origin, origin, start, end, out _, out _) < radius * radius)
        {
            return Miss(out distance, out normal);
        }

        // A capsule is two end spheres joined by a cylinder; the ray enters it where it first enters one of them.
        distance = float.PositiveInfinity;
        TrySphere(origin, direction, start, radius, ref distance);
        TrySphere(origin, direction, end, radius, ref distance);
        TryCylinder(origin, direction, start, end, radius, ref distance);
        if (float.IsPositiveInfinity(distance))
        {
            return Miss(out distance, out normal);
        }

        var point = origin + (direction * distance);
        SegmentsDistanceSquared(point, point, start, end, out _, out var axisPoint);
        var outward = point - axisPoint;
        normal = outward.LengthSquared() > 0f ? Vector3.Normalize(outward) : -direction;
        return true;
    }

    private static void TrySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, ref float nearest)
    {
        var oc = origin - center;
        var b = Vector3.Dot(oc, direction);
        var c = oc.LengthSquared() - (radius * radius);
        var h = (b * b) - c;
        if (h < 0f)
        {
            return;
        }

        var t = -b - MathF.Sqrt(h);
        if (t >= 0f && t < nearest)
        {
            nearest = t;
        }
    }

    private static void TryCylinder(Vector3 origin, Vector3 direction, Vector3 start, Vector3 end, float radius, ref float nearest)
    {
        var axis = end - start;
        var axisLength2 = axis.LengthSquared();
        if (axisLength2 <= ParallelEpsilon)
        {
            return;
        }

        var oa = origin - start;
        var axisDir = Vector3.Dot(axis, direction);
        var axisOa = Vector3.Dot(axis, oa);
        var a = axisLength2 - (axisDir * axisDir);
        if (a <= ParallelEpsilon * axisLength2)
        {
            return;
        }

        var b = (axisLength2 * Vector3.Dot(oa, direction)) - (axisOa * axisDir);
        var c = (axisLength2 * oa.LengthSquared()) - (axisOa * axisOa) - (radius * radius * axisLength2);
        var h = (b * b) - (a * c);
        if (h < 0f)
        {
            return;
        }

        var t = (-b - MathF.Sqrt(h)) / a;
        var along = axisOa + (t * axisDir);
        if (t >= 0f && along >= 0f && along <= axisLength2 && t < nearest)
        {
            nearest = t;
        }
    }

    private static bool RaycastBox(in Shape box, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var o = box.ToBoxFrame(origin);
        var d = box.ToBoxFrameDirection(direction);
        var h = box.Half;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (o[axis] < -h[axis] || o[axis] > h[axis])
                {
                    return Miss(out distance, out normal);
                }

                continue;
            }

            var near = (-h[axis] - o[axis]) / d[axis];
            var far = (h[axis] - o[axis]) / d[axis];
            var sign = -1f;
            if (near > far)
            {
                (near, far) = (far, near);
                sign = 1f;
            }

            if (near > enter)
            {
                enter = near;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = MathF.Min(exit, far);
        }

        // Starting inside (or on no entering face at all) is not a hit.
        if (enterAxis < 0 || enter < 0f || enter > exit)
        {
            return Miss(out distance, out normal);
        }

        var local = Vector3.Zero;
        local[enterAxis] = enterSign;
        normal = box.FromBoxFrameDirection(local);
        distance = enter;
        return true;
    }

    private static bool Miss(out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        return false;
    }
}
