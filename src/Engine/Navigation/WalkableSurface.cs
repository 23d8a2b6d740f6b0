/*
 * Turns authored walkable polygons into tables that answer which polygon holds a point, which
 * walkable point is nearest, and where to head next. The constructor does the heavy work once: it
 * validates and copies the corners, builds bounding boxes, finds shared edges, then runs a
 * shortest-path search per goal. After that nothing here is written again, so queries only read. A
 * polygon is known by its index, which callers get from Locate or Nearest and pass to
 * NextWaypoint. One call gives only the next portal, so a route of several polygons is walked by
 * asking again from each polygon entered.
 */
using System.Numerics;
using static Stickmob.Engine.Navigation.GroundMath;

namespace Stickmob.Engine.Navigation;

/// <summary>
/// The registered walkable areas compiled for queries: counter-clockwise convex polygons,
/// the edges they share (portals), and for every pair of polygons the portal to head for
/// first on the shortest way between them.
/// </summary>
internal sealed class WalkableSurface
{
    /// <summary>
    /// Slack in ground units for distances, and also the limit for the doubled area and the corner
    /// cross products in Compile.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Indexed together with minCorner and maxCorner; polygons of successive areas are numbered on
    /// in one sequence.
    /// </summary>
    private readonly Vector2[][] polygons;
    private readonly Vector2[] minCorner;
    private readonly Vector2[] maxCorner;
    private readonly List<Portal> portals = [];

    /// <summary>[from * count + to]: index into <see cref="portals"/> of the first portal, or -1.</summary>
    private readonly int[] firstPortal;

    /// <summary>
    /// A one-way crossing from polygon From into polygon To, over the segment A to B.
    /// </summary>
    private readonly record struct Portal(int From, int To, Vector2 A, Vector2 B);

    /// <summary>
    /// The order matters: FindPortals reads the compiled polygons, and Route stores indices into
    /// the finished portal list. Corners are copied, so editing an area afterwards changes nothing
    /// here. One bad polygon throws and no surface is built.
    /// </summary>
    public WalkableSurface(IReadOnlyList<WalkableArea> areas)
    {
        var all = new List<Vector2[]>();
        foreach (var area in areas)
        {
            for (var p = 0; p < area.polygons.Count; p++)
            {
                all.Add(Compile(area, p));
            }
        }

        polygons = [.. all];
        minCorner = new Vector2[polygons.Length];
        maxCorner = new Vector2[polygons.Length];
        for (var p = 0; p < polygons.Length; p++)
        {
            // The box starts inside out, so the first corner replaces both ends.
            minCorner[p] = new Vector2(float.MaxValue);
            maxCorner[p] = new Vector2(float.MinValue);
            foreach (var corner in polygons[p])
            {
                minCorner[p] = Vector2.Min(minCorner[p], corner);
                maxCorner[p] = Vector2.Max(maxCorner[p], corner);
            }
        }

        FindPortals();
        firstPortal = Route();
    }

    public int PolygonCount => polygons.Length;

    /// <summary>The polygon containing <paramref name="point"/>, trying <paramref name="hint"/> first; -1 if none.</summary>
    public int Locate(Vector2 point, int hint)
    {
        // An agent mostly stays in its polygon, so a good hint saves the scan. It also settles
        // ties: a point on a shared edge is inside both polygons, and the hinted one wins; without
        // a hint the lowest index does.
        if (hint >= 0 && hint < polygons.Length && Contains(hint, point))
        {
            return hint;
        }

        for (var p = 0; p < polygons.Length; p++)
        {
            if (p != hint && Contains(p, point))
            {
                return p;
            }
        }

        return -1;
    }

    /// <summary>The walkable point nearest <paramref name="point"/> and the polygon it lies in.</summary>
    public Vector2 Nearest(Vector2 point, ref int polygon)
    {
        // The polygon argument is the hint on the way in and the answer on the way out. With no
        // polygons at all, it is left as it was and the point comes back unchanged.
        var inside = Locate(point, polygon);
        if (inside >= 0)
        {
            polygon = inside;
            return point;
        }

        var best = point;
        var bestDistance = float.MaxValue;
        // Outside all polygons, the nearest walkable point must lie on a boundary, so testing the
        // edges is enough. On equal distances the first edge found is kept.
        for (var p = 0; p < polygons.Length; p++)
        {
            var corners = polygons[p];
            for (var e = 0; e < corners.Length; e++)
            {
                var candidate = ClosestOnSegment(point, corners[e], corners[(e + 1) % corners.Length]);
                var distance = DistanceSquared(candidate, point);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = candidate;
                    polygon = p;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Where an agent in polygon <paramref name="from"/> should head to reach polygon
    /// <paramref name="to"/>: the nearest point of the first shared edge on the way, kept
    /// <paramref name="margin"/> from its ends so the agent does not graze a corner. False when
    /// the two are the same polygon or not connected: then it heads straight for its goal.
    /// </summary>
    public bool NextWaypoint(Vector2 position, int from, int to, float margin, out Vector2 waypoint)
    {
        waypoint = position;
        // A negative index is what Locate gives for a point off the surface.
        if (from < 0 || to < 0 || from == to)
        {
            return false;
        }

        var index = firstPortal[(from * polygons.Length) + to];
        if (index < 0)
        {
            return false;
        }

        var portal = portals[index];
        var edge = portal.B - portal.A;
        var length = Length(edge);
        // Capped at half the edge so the two ends cannot cross: on a portal of length 1 with
        // margin 0.7, shrink is 0.5 and both ends land on the middle. SharedPart accepts only
        // overlaps longer than Tolerance, so the division by length has no zero to meet.
        var shrink = MathF.Min(margin, length * 0.5f);
        var a = portal.A + (edge * (shrink / length));
        var b = portal.B - (edge * (shrink / length));
        waypoint = ClosestOnSegment(position, a, b);
        return true;
    }

    private bool Contains(int polygon, Vector2 point)
    {
        // The cheap box test drops most far polygons before the edge tests; it is widened by the
        // same slack so it does not reject what they would accept.
        if (point.X < minCorner[polygon].X - Tolerance || point.X > maxCorner[polygon].X + Tolerance
            || point.Y < minCorner[polygon].Y - Tolerance || point.Y > maxCorner[polygon].Y + Tolerance)
        {
            return false;
        }

        var corners = polygons[polygon];
        for (var e = 0; e < corners.Length; e++)
        {
            var a = corners[e];
            var b = corners[(e + 1) % corners.Length];
            // The determinant is the edge length times the distance to the left of the edge, hence
            // the limit scaled by length. For the edge (0,0) to (10,0) and the point (5,-0.0005)
            // it is -0.005, above the limit of -0.01, so the point counts as inside. This relies
            // on counter-clockwise corners.
            if (Det(b - a, point - a) < -Tolerance * Length(b - a))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2 ClosestOnSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var edge = b - a;
        var lengthSquared = Dot(edge, edge);
        // An edge of no length yields its start point instead of a division by zero.
        var t = lengthSquared > 0f ? Math.Clamp(Dot(point - a, edge) / lengthSquared, 0f, 1f) : 0f;
        return a + (t * edge);
    }

    /// <summary>Checks one authored polygon and returns its corners counter-clockwise.</summary>
    private static Vector2[] Compile(WalkableArea area, int index)
    {
        var where = $"walkable area '{area.name}', polygon {index}";
        var source = area.polygons[index] ?? throw new ArgumentException($"{where}: is missing");
        if (source.Length < 3)
        {
            throw new ArgumentException($"{where}: needs at least 3 corners, has {source.Length}");
        }

        var corners = new Vector2[source.Length];
        for (var c = 0; c < source.Length; c++)
        {
            var point = source[c];
            if (point is null || point.Length != 2)
            {
                throw new ArgumentException($"{where}, corner {c}: must be [x, z]");
            }

            if (!float.IsFinite(point[0]) || !float.IsFinite(point[1]))
            {
                throw new ArgumentException($"{where}, corner {c}: [{point[0]}, {point[1]}] is not a finite point");
            }

            corners[c] = new Vector2(point[0], point[1]);
        }

        // Twice the signed area, negative for clockwise corners: (0,0), (0,1), (1,1), (1,0) gives
        // -2 and is reversed below.
        var area2 = 0f;
        for (var c = 0; c < corners.Length; c++)
        {
            area2 += Det(corners[c], corners[(c + 1) % corners.Length]);
        }

        if (MathF.Abs(area2) <= Tolerance)
        {
            throw new ArgumentException($"{where}: has no area");
        }

        if (area2 < 0f)
        {
            Array.Reverse(corners);
        }

        // With the winding now counter-clockwise, a convex outline turns left or goes straight at
        // each corner; a right turn beyond the tolerance is refused.
        for (var c = 0; c < corners.Length; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % corners.Length];
            var next = corners[(c + 2) % corners.Length];
            if (Det(b - a, next - b) < -Tolerance)
            {
                throw new ArgumentException($"{where}: is not convex at corner {(c + 1) % corners.Length}");
            }
        }

        return corners;
    }

    /// <summary>Edges of two polygons that lie on one line and overlap become a portal both ways.</summary>
    private void FindPortals()
    {
        for (var p = 0; p < polygons.Length; p++)
        {
            // Each pair is visited once, since both directions are added together below.
            for (var q = p + 1; q < polygons.Length; q++)
            {
                var first = polygons[p];
                var second = polygons[q];
                for (var e = 0; e < first.Length; e++)
                {
                    var a = first[e];
                    var b = first[(e + 1) % first.Length];
                    for (var f = 0; f < second.Length; f++)
                    {
                        if (SharedPart(a, b, second[f], second[(f + 1) % second.Length], out var from, out var to))
                        {
                            portals.Add(new Portal(p, q, from, to));
                            portals.Add(new Portal(q, p, from, to));
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Finds the stretch that edges a-b and c-d have in common. Edges meeting only at a corner
    /// overlap by nothing and give no portal.
    /// </summary>
    private static bool SharedPart(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 from, out Vector2 to)
    {
        from = to = a;
        var edge = b - a;
        var length = Length(edge);
        if (length <= Tolerance)
        {
            return false;
        }

        var unit = edge / length;
        // Both ends of the second edge must lie within Tolerance of the line through the first.
        if (MathF.Abs(Det(unit, c - a)) > Tolerance || MathF.Abs(Det(unit, d - a)) > Tolerance)
        {
            return false;
        }

        // Positions along the first edge, sorted because neighbouring edges usually run in
        // opposite directions. With a (0,0), b (4,0), c (6,0) and d (1,0), they are 6 and 1, so
        // the shared part runs from 1 to 4.
        var tc = Dot(c - a, unit);
        var td = Dot(d - a, unit);
        var start = MathF.Max(0f, MathF.Min(tc, td));
        var end = MathF.Min(length, MathF.Max(tc, td));
        if (end - start <= Tolerance)
        {
            return false;
        }

        from = a + (unit * start);
        to = a + (unit * end);
        return true;
    }

    /// <summary>Shortest ways between polygons over portal midpoints (Dijkstra from every goal).</summary>
    private int[] Route()
    {
        var count = polygons.Length;
        var first = new int[count * count];
        // Stays -1 where the goal cannot be reached and where start and goal are the same polygon.
        Array.Fill(first, -1);
        var distance = new float[count];
        var done = new bool[count];
        for (var goal = 0; goal < count; goal++)
        {
            Array.Fill(distance, float.MaxValue);
            Array.Clear(done);
            distance[goal] = 0f;
            // The point each polygon's remaining way is measured from: the centre for the goal,
            // otherwise the middle of the portal leaving towards it.
            var entryPoint = new Vector2[count];
            entryPoint[goal] = Centre(goal);
            for (var round = 0; round < count; round++)
            {
                var current = -1;
                for (var p = 0; p < count; p++)
                {
                    if (!done[p] && distance[p] < float.MaxValue && (current < 0 || distance[p] < distance[current]))
                    {
                        current = p;
                    }
                }

                // What is left has no connection to this goal.
                if (current < 0)
                {
                    break;
                }

                done[current] = true;
                for (var i = 0; i < portals.Count; i++)
                {
                    var portal = portals[i];
                    // The search runs backwards from the goal, so it follows portals that lead
                    // into the current polygon. The portal that last improved a polygon is then
                    // the first one to take from there.
                    if (portal.To != current || done[portal.From])
                    {
                        continue;
                    }

                    var middle = (portal.A + portal.B) * 0.5f;
                    // With the goal's centre at (5,0) and portal middles at (3,0) and then (0,4),
                    // the distances are 2 and 2 + 5 = 7. The agent's own position is not known
                    // here, so the leg to its first portal is left out.
                    var through = distance[current] + Distance(middle, entryPoint[current]);
                    if (through < distance[portal.From])
                    {
                        distance[portal.From] = through;
                        entryPoint[portal.From] = middle;
                        first[(portal.From * count) + goal] = i;
                    }
                }
            }
        }

        return first;
    }

    /// <summary>
    /// The mean of the corners, which for a convex polygon lies within it.
    /// </summary>
    private Vector2 Centre(int polygon)
    {
        var sum = Vector2.Zero;
        foreach (var corner in polygons[polygon])
        {
            sum += corner;
        }

        return sum / polygons[polygon].Length;
    }
}
