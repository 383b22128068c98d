/*
 * Builds the driving graph: BuildLanes lays a chain of waypoints along each lane, and
 * BuildJunctionPaths joins the chains across the nodes with curves from BuildPath. The two meet in
 * link.First and link.Last, indexed by direction and then lane, so BuildLanes must run first.
 * Nodes with three or more arms also become intersections, whose stop lines, signals and crossings
 * come from MakeApproach. Waypoint roles and road indices are a contract with code that later
 * walks a lane, such as the search for a bay's approach.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- lanes

        private void BuildLanes()
        {
            foreach (var link in links)
            {
                for (int dir = 0; dir < 2; dir++)
                {
                    link.First[dir] = new int[link.Lanes];
                    link.Last[dir] = new int[link.Lanes];
                    // In travel order: from where the lane starts to where it ends.
                    Node? fromNode = dir == 0 ? link.LowNode : link.HighNode;
                    Node? toNode = dir == 0 ? link.HighNode : link.LowNode;
                    float sign = dir == 0 ? 1f : -1f;
                    float startEdge = dir == 0 ? link.A : link.B;
                    float endEdge = dir == 0 ? link.B : link.A;
                    // Lanes begin LaneStartAt beyond a junction and end StopLineAt short of the
                    // next; at an end without a node they keep BorderInset instead. The gap left
                    // at a node is what BuildPath bridges.
                    float start = startEdge + sign * (fromNode != null ? LaneStartAt : BorderInset);
                    float end = endEdge - sign * (toNode != null ? StopLineAt : BorderInset);
                    float len = (end - start) * sign;
                    // Rounding up keeps waypoints at most 15 m apart, and the minimum of 1 avoids
                    // dividing by zero below. A 50 m lane gets 4 steps of 12.5 m, so 5 waypoints.
                    int n = Math.Max(1, (int)MathF.Ceiling(len / 15f));
                    for (int k = 0; k < link.Lanes; k++)
                    {
                        // Lane 0 lies next to the centre line and the highest index next to the
                        // kerb; the turning rules depend on this numbering.
                        float lateral = (k + 0.5f) * LaneWidth;
                        int prev = -1;
                        for (int t = 0; t <= n; t++)
                        {
                            float along = start + sign * len * t / n;
                            // The ends get roles that tell where traffic enters, leaves or meets a
                            // junction. Walks along a lane stop at ApproachEnd or Removal, so
                            // these must stay on the last waypoint.
                            var role = t == 0 ? (fromNode == null ? WaypointRole.Entry : WaypointRole.Lane)
                                : t == n ? (toNode == null ? WaypointRole.Removal : WaypointRole.ApproachEnd)
                                : WaypointRole.Lane;
                            var w = graph.Add(link.Point(along, lateral, dir), link.Heading(dir), role, link.Index);
                            if (prev >= 0)
                                graph.Link(prev, w.Index);
                            else
                                link.First[dir][k] = w.Index;
                            // After the loop, prev holds the lane's final waypoint, which becomes
                            // its entry in Last.
                            prev = w.Index;
                        }
                        link.Last[dir][k] = prev;
                    }
                }
            }
        }

        /// <summary>
        /// Holds only if Side numbers opposite sides two apart within 0 to 3: 1 gives 3, and 3
        /// wraps round to 1.
        /// </summary>
        private static Side Opposite(Side s) => (Side)(((int)s + 2) % 4);

        /// <summary>Direction index of the lanes of the link on <paramref name="arm"/> that travel into the node.</summary>
        private static int IncomingDir(Side arm) => arm is Side.South or Side.West ? 0 : 1;

        /// <summary>
        /// For each lane arriving at a node, links its last waypoint to the first waypoint of the
        /// lanes it may leave by, and notes where each move begins.
        /// </summary>
        private void BuildJunctionPaths()
        {
            foreach (var node in nodes)
            {
                var approaches = new List<Approach>();
                foreach (Side arm in Enum.GetValues<Side>())
                {
                    if (!node.Has(arm))
                        continue;
                    var inLink = links[node.ArmLink[(int)arm]];
                    int inDir = IncomingDir(arm);
                    float inHeading = inLink.Heading(inDir);
                    var laneRecords = new List<ApproachLane>();
                    for (int k = 0; k < inLink.Lanes; k++)
                    {
                        // Each holds the first waypoint of that move; -1 means the lane cannot
                        // make it.
                        int straight = -1, left = -1, right = -1;
                        foreach (Side outArm in Enum.GetValues<Side>())
                        {
                            // Skipping the arm of arrival rules out U-turns.
                            if (outArm == arm || !node.Has(outArm))
                                continue;
                            var outLink = links[node.ArmLink[(int)outArm]];
                            // Lanes leaving by an arm run against those arriving on it, hence the
                            // other direction index.
                            int outDir = 1 - IncomingDir(outArm);
                            float outHeading = outLink.Heading(outDir);
                            float delta = Geometry.HeadingDelta(inHeading, outHeading);
                            // A turn of less than 1 degree counts as straight, so small rounding
                            // errors in the headings do not make it a left or right.
                            int kind = MathF.Abs(delta) < 1f ? 0 : delta > 0 ? 1 : -1; // 0 straight, 1 right, -1 left
                            if (!LaneAllowed(kind, k, inLink.Lanes, node))
                                continue;
                            // Going straight keeps the lane number, capped at the lanes available:
                            // from two lanes into one, lanes 0 and 1 both end in lane 0. Right
                            // turns end in the kerb lane, left turns in the inner one.
                            int target = kind switch
                            {
                                0 => Math.Min(k, outLink.Lanes - 1),
                                1 => outLink.Lanes - 1,
                                _ => 0,
                            };
                            int first = BuildPath(inLink.Last[inDir][k], outLink.First[outDir][target], kind);
                            if (kind == 0) straight = first;
                            else if (kind == 1) right = first;
                            else left = first;
                        }
                        if (straight < 0 && left < 0 && right < 0)
                        {
                            // A lane that no rule lets through (the inner lane at a right-only bend): let it
                            // take the only way there is rather than leave a dead end.
                            foreach (Side outArm in Enum.GetValues<Side>())
                            {
                                if (outArm == arm || !node.Has(outArm))
                                    continue;
                                var outLink = links[node.ArmLink[(int)outArm]];
                                int outDir = 1 - IncomingDir(outArm);
                                float delta = Geometry.HeadingDelta(inHeading, outLink.Heading(outDir));
                                int kind = MathF.Abs(delta) < 1f ? 0 : delta > 0 ? 1 : -1;
                                // The lane keeps its own number here instead of using the turn's
                                // usual target, so on a two-lane bend lane 0 stays in lane 0 and
                                // does not merge into lane 1.
                                int first = BuildPath(inLink.Last[inDir][k], outLink.First[outDir][Math.Min(k, outLink.Lanes - 1)], kind);
                                if (kind == 0) straight = first;
                                else if (kind == 1) right = first;
                                else left = first;
                            }
                        }
                        laneRecords.Add(new ApproachLane(k, inLink.Last[inDir][k], straight, left, right));
                    }
                    // Nodes with fewer arms are bends, joints or ends: their paths are built, but
                    // they get no stop line, signal or crossing.
                    if (node.Arms >= 3)
                        approaches.Add(MakeApproach(node, arm, inLink, inDir, laneRecords));
                }
                if (node.Arms >= 3)
                {
                    intersections.Add(new Intersection
                    {
                        Index = intersections.Count, Center = node.Center,
                        Area = new Volume(node.Center, new Vector3(node.HalfX * 2, 0.2f, node.HalfZ * 2)),
                        Approaches = approaches,
                    });
                }
            }
        }

        /// <summary>Right turns from the kerb lane, left turns from the inner lane, straight from every lane;
        /// a single-lane road does everything from its one lane.</summary>
        private static bool LaneAllowed(int kind, int lane, int lanes, Node node)
        {
            _ = node;
            if (lanes == 1 || kind == 0)
                return true;
            // With two lanes, only lane 1 may turn right and only lane 0 may turn left.
            return kind == 1 ? lane == lanes - 1 : lane == 0;
        }

        /// <summary>Turn points 3–5 m apart on a smooth curve from a lane end to a lane start; returns the first
        /// point after the lane end (the lane start itself when the two are close).</summary>
        private int BuildPath(int from, int to, int kind)
        {
            var p0 = graph[from].Position;
            var p3 = graph[to].Position;
            var d0 = Geometry.Direction(graph[from].Heading);
            var d1 = Geometry.Direction(graph[to].Heading);
            float dist = Geometry.FlatDistance(p0, p3);
            // Distance of the control points from the ends. A third of the gap spaces points
            // evenly on a straight line; 0.39 of the chord brings a right-angle turn close to a
            // circular arc, for example 5.5 m for a radius of 10 m and a chord of 14.1 m.
            float c = kind == 0 ? dist / 3f : dist * 0.39f;
            // The control points lie along the lane headings, so the curve leaves and joins the
            // lanes without a kink.
            var p1 = p0 + d0 * c;
            var p2 = p3 - d1 * c;
            // Approximate the length to choose the spacing.
            float len = 0f;
            var prevP = p0;
            for (int i = 1; i <= 16; i++)
            {
                // Sixteen short chords stand in for the curve's length, which has no simple
                // formula.
                var q = Bezier(p0, p1, p2, p3, i / 16f);
                len += Geometry.FlatDistance(prevP, q);
                prevP = q;
            }
            // A 15 m curve gives 4 steps and so 3 turn points; a 5 m one gives 1 step and no turn
            // points.
            int m = Math.Max(1, (int)MathF.Round(len / 4f));
            int prev = from, first = -1;
            for (int i = 1; i < m; i++)
            {
                float t = i / (float)m;
                var q = Bezier(p0, p1, p2, p3, t);
                var tangent = BezierTangent(p0, p1, p2, p3, t);
                // The curve's own height is dropped and the point is set on the terrain. Road -1
                // marks it as part of no link, which ends walks that follow a single road.
                var w = graph.Add(Terrain.OnGround(q.X, q.Z), Geometry.HeadingOf(tangent), WaypointRole.Turn, -1);
                graph.Link(prev, w.Index);
                if (first < 0)
                    first = w.Index;
                prev = w.Index;
            }
            // This closes the path, and is the only link when no turn points were made.
            graph.Link(prev, to);
            return first >= 0 ? first : to;
        }

        private static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
        {
            // Cubic Bernstein form: t = 0 gives a and t = 1 gives d, while b and c only pull the
            // curve.
            float u = 1 - t;
            return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
        }

        private static Vector3 BezierTangent(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
        {
            // First derivative of Bezier. Its length is not 1, but BuildPath uses it only for a
            // heading.
            float u = 1 - t;
            return 3 * u * u * (b - a) + 6 * u * t * (c - b) + 3 * t * t * (d - c);
        }

        private Approach MakeApproach(Node node, Side arm, Link inLink, int inDir, List<ApproachLane> lanes)
        {
            float h = inLink.Heading(inDir);
            var d = Geometry.Direction(h);
            var r = Geometry.RightOf(h);
            // North and south arms meet the junction square across its Z extent, the others across
            // X.
            float half = arm is Side.North or Side.South ? node.HalfZ : node.HalfX;
            var edge = node.Center - d * half; // where the approach meets the junction square
            // The crossing spans the whole street width w, while the stop line covers only drive,
            // the lanes arriving on the right-hand half.
            float w = StreetWidth(inLink.Lanes);
            float drive = inLink.Lanes * LaneWidth;
            Vector3 G(Vector3 p, float lift = 0f) => Terrain.OnGround(p.X, p.Z, lift);
            // d points into the junction, so subtracting it moves back up the street.
            var stopLine = edge - d * StopLineAt;
            var pole = G(stopLine - d * 0.5f + r * (w / 2 + 0.7f));
            // StopPoint is 2 m before the line in the centre of the kerb lane. Crossing has its X
            // size across the street, and BuildWalks relies on that to find the pavements on
            // either side.
            return new Approach
            {
                From = arm,
                Heading = h,
                Lanes = lanes,
                StopPoint = G(stopLine - d * 2f + r * ((inLink.Lanes - 0.5f) * LaneWidth)),
                StopLine = new Volume(G(stopLine + r * (drive / 2), 1f), new Vector3(drive, 2f, 0.5f), h),
                SignalPole = pole,
                SignalHead = pole + new Vector3(0f, 3.4f, 0f),
                Crossing = new Volume(G(edge - d * ((ZebraNear + ZebraFar) / 2), 1f), new Vector3(w, 2f, ZebraFar - ZebraNear), h),
                PedestrianWait = new Volume(G(edge - d * ((ZebraNear + ZebraFar) / 2) + r * (w / 2 + 1.2f), 1.15f),
                    new Vector3(1.4f, 2f, ZebraFar - ZebraNear), h),
            };
        }
    }
}
