using System.Numerics;

namespace Curbside.Content.City;

/// <summary>Turns a district plan into district data. Pure and deterministic: the same plan gives the same
/// district, bit for bit (all randomness comes from <see cref="CityRandom"/> seeded by the plan).</summary>
public static class DistrictGenerator
{
    public const float LaneWidth = 3.5f;
    public const float PavementWidth = 3f;
    /// <summary>Zebra stripes run from 0.8 m to 3.8 m outside the junction square.</summary>
    public const float ZebraNear = 0.8f, ZebraFar = 3.8f;
    /// <summary>The stop line lies just outside the zebra; lanes leaving a junction start past the zebra too.</summary>
    public const float StopLineAt = 4.5f, LaneStartAt = 5f;
    /// <summary>Lane points sit this far inside a district border: removal before it, entry after it.</summary>
    public const float BorderInset = 5f;
    public const float SlotLength = 6f;

    public static DistrictData Generate(DistrictPlan plan) => new Builder(plan).Build();

    public static float StreetWidth(int lanes) => lanes * 2 * LaneWidth + 2 * RoadSegment.StripWidth;

    private sealed class Node
    {
        public int I, J;
        public Vector3 Center;
        public float HalfX, HalfZ; // half size of the junction square along X and Z
        public readonly int[] ArmLink = [-1, -1, -1, -1]; // by Side
        public bool Has(Side s) => ArmLink[(int)s] >= 0;
        public int Arms => ArmLink.Count(a => a >= 0);
    }

    private sealed class Link
    {
        public int Index;
        public bool AlongX;      // runs along X (an E-W street)
        public float Fixed;      // world Z of an E-W street, world X of a N-S street
        public float A, B;       // world range along the axis, A < B (junction edges or the border line)
        public int Lanes;
        public Node? LowNode, HighNode; // null at a border
        public Side LowBorder, HighBorder;
        // [direction 0 = increasing coordinate, 1 = decreasing][lane] first and last waypoint
        public readonly int[][] First = new int[2][];
        public readonly int[][] Last = new int[2][];
        public float Heading(int dir) => AlongX ? (dir == 0 ? 90f : 270f) : (dir == 0 ? 0f : 180f);

        public Vector3 Point(float along, float lateral, int dir)
        {
            // lateral is measured to the right of the travel direction
            var right = Geometry.RightOf(Heading(dir));
            float x = AlongX ? along : Fixed;
            float z = AlongX ? Fixed : along;
            x += right.X * lateral;
            z += right.Z * lateral;
            return Terrain.OnGround(x, z);
        }
    }

    private sealed record Slot(Link Link, int Dir, float Along, Vector3 Position, float Heading)
    {
        public bool Taken;
    }

    private sealed class Builder
    {
        private readonly DistrictPlan plan;
        private readonly CityRandom rng;
        private readonly float ox, oz, size;
        private readonly List<StreetPlan> xs, zs;
        private readonly Node[,] nodes;
        private readonly List<Link> links = new();
        private readonly LaneGraph graph = new();
        private readonly List<RoadSegment> roads = new();
        private readonly List<Intersection> intersections = new();
        private readonly List<JunctionArea> junctions = new();
        private readonly List<CityBlock> blocks = new();
        private readonly List<Forecourt> forecourts = new();
        private readonly List<BuildingSpot> buildings = new();
        private readonly List<PropSpot> props = new();
        private readonly List<JobSpot> spots = new();
        private readonly List<ParkedPlace> parked = new();
        private readonly List<TrafficParkingSpot> trafficParking = new();
        private readonly List<SpawnPoint> spawns = new();
        private readonly List<PedestrianRoute> walks = new();
        private readonly List<BusStop> busStops = new();
        private readonly List<BorderVolume> borders = new();
        private readonly List<Slot> slots = new();
        private readonly Dictionary<JobSpotKind, int> spotCounters = new();
        private Railway? railway;
        private Volume? water;
        private readonly float landMaxZ; // world Z where land ends (water beyond)

        public Builder(DistrictPlan plan)
        {
            this.plan = plan;
            rng = new CityRandom(plan.Seed);
            ox = plan.Origin[0];
            oz = plan.Origin[1];
            size = plan.Size;
            xs = plan.StreetsX;
            zs = plan.StreetsZ;
            nodes = new Node[xs.Count, zs.Count];
            landMaxZ = plan.WaterFrom > 0f ? oz + plan.WaterFrom : oz + size;
        }

        public DistrictData Build()
        {
            BuildNodesAndLinks();
            BuildLanes();
            BuildJunctionPaths();
            BuildBlocks();
            BuildSites();
            BuildRailway();
            BuildBlockContents();
            BuildSlots();
            AssignSlots();
            BuildStreetProps();
            BuildSpawnPoints();
            BuildWalks();
            BuildBordersAndWater();
            SeatProps();
            return new DistrictData
            {
                Number = plan.Number,
                Name = plan.Name,
                Character = plan.Character,
                Seed = plan.Seed,
                Origin = new Vector3(ox, 0f, oz),
                Size = new Vector3(size, 80f, size),
                JobSpots = spots,
                Lanes = graph,
                Roads = roads,
                Intersections = intersections,
                SpawnPoints = spawns,
                TrafficParking = trafficParking,
                ParkedPlaces = parked,
                PedestrianRoutes = walks,
                BusStops = busStops,
                Buildings = buildings,
                Props = props,
                Railway = railway,
                Water = water,
                WaterLevel = Terrain.SeaLevel - 1.5f,
                Borders = borders,
                Blocks = blocks,
                Forecourts = forecourts,
                Junctions = junctions,
                Checker = new Volume(new Vector3(ox + size / 2, 30f, oz + size / 2), new Vector3(size, 80f, size)),
            };
        }

        // ---------------------------------------------------------------- streets

        private float X(int i) => ox + xs[i].At;
        private float Z(int j) => oz + zs[j].At;

        private void BuildNodesAndLinks()
        {
            int nx = xs.Count, nz = zs.Count;
            for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                nodes[i, j] = new Node
                {
                    I = i, J = j, Center = Terrain.OnGround(X(i), Z(j)),
                    HalfX = StreetWidth(xs[i].Lanes) / 2, HalfZ = StreetWidth(zs[j].Lanes) / 2,
                };

            // Streets along Z (listed in streetsX), south to north.
            for (int i = 0; i < nx; i++)
            {
                var s = xs[i];
                if (s.ExitsTo(Side.South))
                    AddLink(false, X(i), oz, nodes[i, 0].Center.Z - nodes[i, 0].HalfZ, s.Lanes, null, nodes[i, 0], Side.South);
                for (int j = 0; j + 1 < nz; j++)
                    AddLink(false, X(i), nodes[i, j].Center.Z + nodes[i, j].HalfZ,
                        nodes[i, j + 1].Center.Z - nodes[i, j + 1].HalfZ, s.Lanes, nodes[i, j], nodes[i, j + 1], Side.South);
                if (s.ExitsTo(Side.North) && plan.WaterFrom <= 0f)
                    AddLink(false, X(i), nodes[i, nz - 1].Center.Z + nodes[i, nz - 1].HalfZ, oz + size, s.Lanes,
                        nodes[i, nz - 1], null, Side.North);
            }
            // Streets along X (listed in streetsZ), west to east.
            for (int j = 0; j < nz; j++)
            {
                var s = zs[j];
                if (s.ExitsTo(Side.West))
                    AddLink(true, Z(j), ox, nodes[0, j].Center.X - nodes[0, j].HalfX, s.Lanes, null, nodes[0, j], Side.West);
                for (int i = 0; i + 1 < nx; i++)
                    AddLink(true, Z(j), nodes[i, j].Center.X + nodes[i, j].HalfX,
                        nodes[i + 1, j].Center.X - nodes[i + 1, j].HalfX, s.Lanes, nodes[i, j], nodes[i + 1, j], Side.West);
                if (s.ExitsTo(Side.East))
                    AddLink(true, Z(j), nodes[nx - 1, j].Center.X + nodes[nx - 1, j].HalfX, ox + size, s.Lanes,
                        nodes[nx - 1, j], null, Side.East);
            }

            foreach (var n in nodes)
            {
                var area = new Volume(n.Center, new Vector3(n.HalfX * 2, 0.2f, n.HalfZ * 2));
                junctions.Add(new JunctionArea(area, n.Has(Side.North), n.Has(Side.East), n.Has(Side.South), n.Has(Side.West)));
            }
        }

        private void AddLink(bool alongX, float fixedCoord, float a, float b, int lanes, Node? low, Node? high, Side lowBorderSide)
        {
            var link = new Link
            {
                Index = links.Count, AlongX = alongX, Fixed = fixedCoord, A = a, B = b, Lanes = lanes,
                LowNode = low, HighNode = high,
                LowBorder = alongX ? Side.West : Side.South,
                HighBorder = alongX ? Side.East : Side.North,
            };
            _ = lowBorderSide;
            links.Add(link);
            // Arms of the nodes at both ends.
            if (low != null)
                low.ArmLink[(int)(alongX ? Side.East : Side.North)] = link.Index;
            if (high != null)
                high.ArmLink[(int)(alongX ? Side.West : Side.South)] = link.Index;
            var start = alongX ? Terrain.OnGround(a, fixedCoord) : Terrain.OnGround(fixedCoord, a);
            var end = alongX ? Terrain.OnGround(b, fixedCoord) : Terrain.OnGround(fixedCoord, b);
            roads.Add(new RoadSegment(link.Index, start, end, lanes, LaneWidth));
        }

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
                    float start = startEdge + sign * (fromNode != null ? LaneStartAt : BorderInset);
                    float end = endEdge - sign * (toNode != null ? StopLineAt : BorderInset);
                    float len = (end - start) * sign;
                    int n = Math.Max(1, (int)MathF.Ceiling(len / 15f));
                    for (int k = 0; k < link.Lanes; k++)
                    {
                        float lateral = (k + 0.5f) * LaneWidth;
                        int prev = -1;
                        for (int t = 0; t <= n; t++)
                        {
                            float along = start + sign * len * t / n;
                            var role = t == 0 ? (fromNode == null ? WaypointRole.Entry : WaypointRole.Lane)
                                : t == n ? (toNode == null ? WaypointRole.Removal : WaypointRole.ApproachEnd)
                                : WaypointRole.Lane;
                            var w = graph.Add(link.Point(along, lateral, dir), link.Heading(dir), role, link.Index);
                            if (prev >= 0)
                                graph.Link(prev, w.Index);
                            else
                                link.First[dir][k] = w.Index;
                            prev = w.Index;
                        }
                        link.Last[dir][k] = prev;
                    }
                }
            }
        }

        private static Side Opposite(Side s) => (Side)(((int)s + 2) % 4);

        /// <summary>Direction index of the lanes of the link on <paramref name="arm"/> that travel into the node.</summary>
        private static int IncomingDir(Side arm) => arm is Side.South or Side.West ? 0 : 1;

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
                        int straight = -1, left = -1, right = -1;
                        foreach (Side outArm in Enum.GetValues<Side>())
                        {
                            if (outArm == arm || !node.Has(outArm))
                                continue;
                            var outLink = links[node.ArmLink[(int)outArm]];
                            int outDir = 1 - IncomingDir(outArm);
                            float outHeading = outLink.Heading(outDir);
                            float delta = Geometry.HeadingDelta(inHeading, outHeading);
                            int kind = MathF.Abs(delta) < 1f ? 0 : delta > 0 ? 1 : -1; // 0 straight, 1 right, -1 left
                            if (!LaneAllowed(kind, k, inLink.Lanes, node))
                                continue;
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
                                int first = BuildPath(inLink.Last[inDir][k], outLink.First[outDir][Math.Min(k, outLink.Lanes - 1)], kind);
                                if (kind == 0) straight = first;
                                else if (kind == 1) right = first;
                                else left = first;
                            }
                        }
                        laneRecords.Add(new ApproachLane(k, inLink.Last[inDir][k], straight, left, right));
                    }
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
            float c = kind == 0 ? dist / 3f : dist * 0.39f;
            var p1 = p0 + d0 * c;
            var p2 = p3 - d1 * c;
            // Approximate the length to choose the spacing.
            float len = 0f;
            var prevP = p0;
            for (int i = 1; i <= 16; i++)
            {
                var q = Bezier(p0, p1, p2, p3, i / 16f);
                len += Geometry.FlatDistance(prevP, q);
                prevP = q;
            }
            int m = Math.Max(1, (int)MathF.Round(len / 4f));
            int prev = from, first = -1;
            for (int i = 1; i < m; i++)
            {
                float t = i / (float)m;
                var q = Bezier(p0, p1, p2, p3, t);
                var tangent = BezierTangent(p0, p1, p2, p3, t);
                var w = graph.Add(Terrain.OnGround(q.X, q.Z), Geometry.HeadingOf(tangent), WaypointRole.Turn, -1);
                graph.Link(prev, w.Index);
                if (first < 0)
                    first = w.Index;
                prev = w.Index;
            }
            graph.Link(prev, to);
            return first >= 0 ? first : to;
        }

        private static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
        {
            float u = 1 - t;
            return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
        }

        private static Vector3 BezierTangent(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
        {
            float u = 1 - t;
            return 3 * u * u * (b - a) + 6 * u * t * (c - b) + 3 * t * t * (d - c);
        }

        private Approach MakeApproach(Node node, Side arm, Link inLink, int inDir, List<ApproachLane> lanes)
        {
            float h = inLink.Heading(inDir);
            var d = Geometry.Direction(h);
            var r = Geometry.RightOf(h);
            float half = arm is Side.North or Side.South ? node.HalfZ : node.HalfX;
            var edge = node.Center - d * half; // where the approach meets the junction square
            float w = StreetWidth(inLink.Lanes);
            float drive = inLink.Lanes * LaneWidth;
            Vector3 G(Vector3 p, float lift = 0f) => Terrain.OnGround(p.X, p.Z, lift);
            var stopLine = edge - d * StopLineAt;
            var pole = G(stopLine - d * 0.5f + r * (w / 2 + 0.7f));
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

        // ---------------------------------------------------------------- blocks and sites

        private readonly Dictionary<(int, int), CityBlock> gridBlocks = new();
        private readonly HashSet<(int, int)> siteBlocks = new();

        private static Volume Rect(float minX, float minZ, float maxX, float maxZ, float height = 0.2f) =>
            new(Terrain.OnGround((minX + maxX) / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, height, maxZ - minZ));

        private void BuildBlocks()
        {
            int nx = xs.Count, nz = zs.Count;
            float Kx(int i, int s) => X(i) + s * StreetWidth(xs[i].Lanes) / 2; // kerb line of a N-S street
            float Kz(int j, int s) => Z(j) + s * StreetWidth(zs[j].Lanes) / 2;
            var plazas = plan.Plazas.Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToHashSet();
            var parks = plan.Parks.Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToHashSet();
            foreach (var site in plan.Sites)
                if (site.Block is { Length: 2 })
                    siteBlocks.Add((site.Block[0], site.Block[1]));
            for (int i = 0; i + 1 < nx; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                var use = siteBlocks.Contains((i, j)) ? BlockUse.Site
                    : plazas.Contains((i, j)) ? BlockUse.Plaza
                    : parks.Contains((i, j)) ? BlockUse.Park : BlockUse.Buildings;
                var b = new CityBlock(Rect(Kx(i, 1), Kz(j, 1), Kx(i + 1, -1), Kz(j + 1, -1)), true, true, true, true, use);
                blocks.Add(b);
                gridBlocks[(i, j)] = b;
            }

            // Edge strips between the outer streets and the district edges, cut by the streets that exit.
            float west = ox, east = ox + size, south = oz, north = landMaxZ;
            // South and north strips span the full width.
            var southCuts = xs.Select((s, i) => (s, i)).Where(t => t.s.ExitsTo(Side.South)).Select(t => t.i).ToList();
            var northCuts = plan.WaterFrom > 0f ? new List<int>()
                : xs.Select((s, i) => (s, i)).Where(t => t.s.ExitsTo(Side.North)).Select(t => t.i).ToList();
            AddStrip(true, south, Kz(0, -1), west, east, southCuts, Kx, roadAtLow: false);
            AddStrip(true, Kz(nz - 1, 1), north, west, east, northCuts, Kx, roadAtLow: true,
                quay: plan.WaterFrom > 0f);
            var westCuts = zs.Select((s, j) => (s, j)).Where(t => t.s.ExitsTo(Side.West)).Select(t => t.j).ToList();
            var eastCuts = zs.Select((s, j) => (s, j)).Where(t => t.s.ExitsTo(Side.East)).Select(t => t.j).ToList();
            AddStrip(false, west, Kx(0, -1), Kz(0, -1), Kz(nz - 1, 1), westCuts, Kz, roadAtLow: false);
            AddStrip(false, Kx(nx - 1, 1), east, Kz(0, -1), Kz(nz - 1, 1), eastCuts, Kz, roadAtLow: true);
        }

        /// <summary>A strip along one district edge. For a south/north strip (<paramref name="horizontal"/>),
        /// lo..hi is its Z range and from..to its X range; exits cut it into pieces. The strip ends that
        /// meet the outer grid streets (the corners stay with the south/north strips) face roads.</summary>
        private void AddStrip(bool horizontal, float lo, float hi, float from, float to, List<int> cuts,
            Func<int, int, float> kerb, bool roadAtLow, bool quay = false)
        {
            if (hi - lo < 4f)
                return;
            var pieces = new List<(float a, float b, bool roadA, bool roadB)>();
            float cur = from;
            bool curRoad = !horizontal;
            foreach (int c in cuts)
            {
                pieces.Add((cur, kerb(c, -1), curRoad, true));
                cur = kerb(c, 1);
                curRoad = true;
            }
            pieces.Add((cur, to, curRoad, !horizontal));
            foreach (var (a, b, roadA, roadB) in pieces)
            {
                if (b - a < 4f)
                    continue;
                CityBlock block = horizontal
                    ? new CityBlock(Rect(a, lo, b, hi), RoadNorth: !roadAtLow, RoadEast: roadB, RoadSouth: roadAtLow, RoadWest: roadA,
                        quay ? BlockUse.Quay : BlockUse.Buildings)
                    : new CityBlock(Rect(lo, a, hi, b), RoadNorth: roadB, RoadEast: !roadAtLow, RoadSouth: roadA, RoadWest: roadAtLow,
                        BlockUse.Buildings);
                blocks.Add(block);
            }
        }

        private static Side ParseSide(string s) =>
            Enum.TryParse<Side>(s, true, out var side) ? side : Side.South;

        private void BuildSites()
        {
            foreach (var site in plan.Sites)
            {
                if (site.Block is not { Length: 2 } || !gridBlocks.TryGetValue((site.Block[0], site.Block[1]), out var block))
                {
                    CityLog.Error($"City: district {plan.Number} site '{site.Kind}' names a block that does not exist");
                    continue;
                }
                BuildSite(site.Kind, block, ParseSide(site.Front));
            }
        }

        /// <summary>Frame of a block seen from one of its sides: origin at the kerb centre of that side,
        /// "in" pointing into the block, "along" to the right when looking in.</summary>
        private readonly record struct Frame(Vector3 Origin, Vector3 In, Vector3 Along, float Width, float Depth, float InHeading)
        {
            public Vector3 At(float along, float depth) => Terrain.OnGround(
                Origin.X + Along.X * along + In.X * depth, Origin.Z + Along.Z * along + In.Z * depth);

            /// <summary>A box with its local X across the frame and Z into the block.</summary>
            public Volume Box(float along0, float along1, float depth0, float depth1, float height, float lift = 0f)
            {
                var c = At((along0 + along1) / 2, (depth0 + depth1) / 2);
                c.Y += lift + height / 2;
                return new Volume(c, new Vector3(along1 - along0, height, depth1 - depth0), InHeading);
            }
        }

        private static Frame FrameOf(CityBlock b, Side front)
        {
            var a = b.Area;
            return front switch
            {
                Side.South => new Frame(new Vector3(a.Center.X, 0, a.MinZ), Vector3.UnitZ, -Vector3.UnitX, a.MaxX - a.MinX, a.MaxZ - a.MinZ, 0f),
                Side.North => new Frame(new Vector3(a.Center.X, 0, a.MaxZ), -Vector3.UnitZ, Vector3.UnitX, a.MaxX - a.MinX, a.MaxZ - a.MinZ, 180f),
                Side.West => new Frame(new Vector3(a.MinX, 0, a.Center.Z), Vector3.UnitX, Vector3.UnitZ, a.MaxZ - a.MinZ, a.MaxX - a.MinX, 90f),
                _ => new Frame(new Vector3(a.MaxX, 0, a.Center.Z), -Vector3.UnitX, -Vector3.UnitZ, a.MaxZ - a.MinZ, a.MaxX - a.MinX, 270f),
            };
        }

        private void BuildSite(string kind, CityBlock block, Side front)
        {
            var f = FrameOf(block, front);
            float halfW = f.Width / 2 - PavementWidth - 3f;
            switch (kind.ToLowerInvariant())
            {
                case "hospital":
                {
                    float depth = 26f;
                    // Each yard is paved right up to its building's front, with no strip of lawn along the wall.
                    AddForecourt("Hospital", f, -halfW, halfW, depth + 2f, front);
                    Bays(f, JobSpotKind.HospitalBay, 4, -halfW + 6f, depth - 4f, 3.6f, out float next);
                    Bays(f, JobSpotKind.FinishBay, 1, next + 2f, depth - 4f, 3.6f, out _);
                    AddBuilding(BuildingKind.Hospital, f.Box(-halfW + 2, halfW - 2, depth + 2, Math.Min(f.Depth - PavementWidth - 4, depth + 60), 24f), 0);
                    break;
                }
                case "firestation":
                {
                    float depth = 24f;
                    AddForecourt("FireStation", f, -halfW, halfW * 0.2f, depth + 1.5f, front);
                    Bays(f, JobSpotKind.FinishBay, 2, -halfW + 5f, depth - 5f, 5f, out _);
                    AddBuilding(BuildingKind.FireStation, f.Box(-halfW + 1, halfW * 0.2f, depth + 1.5f, depth + 26f, 10f), 0);
                    AddBuilding(BuildingKind.Civic, f.Box(halfW * 0.2f + 6f, halfW, PavementWidth + 4f, Math.Min(f.Depth - PavementWidth - 4, 50f), 14f), 1);
                    break;
                }
                case "busdepot":
                {
                    float depth = 30f;
                    AddForecourt("BusDepot", f, -halfW, halfW, depth + 2f, front);
                    Bays(f, JobSpotKind.FinishBay, 3, -halfW + 7f, depth - 8f, 5f, out _, bayLength: 14f);
                    AddBuilding(BuildingKind.BusDepot, f.Box(-halfW + 2, halfW - 2, depth + 2, Math.Min(f.Depth - PavementWidth - 4, depth + 30), 9f), 0);
                    break;
                }
                case "towyard":
                {
                    float depth = Math.Min(40f, f.Depth - 20f);
                    AddForecourt("TowYard", f, -halfW, halfW - 16f, depth, front);
                    Bays(f, JobSpotKind.TowYardBay, 4, -halfW + 6f, depth - 5f, 4.2f, out float next);
                    Bays(f, JobSpotKind.FinishBay, 1, next + 3f, depth - 5f, 4.2f, out _);
                    AddBuilding(BuildingKind.TowYardOffice, f.Box(halfW - 14f, halfW - 2f, PavementWidth + 3f, PavementWidth + 13f, 5f), 0);
                    for (int c = 0; c < 4; c++)
                        props.Add(new PropSpot(PropKind.Cone, f.At(-halfW + 3f + c * 2.5f, 8f + PavementWidth), 0f, true));
                    AddBuilding(BuildingKind.Warehouse, f.Box(-halfW + 2, halfW - 2, depth + 3, Math.Min(f.Depth - PavementWidth - 4, depth + 40), 10f), 2);
                    break;
                }
                case "fuelstation":
                {
                    float depth = 28f;
                    float w = Math.Min(halfW, 24f);
                    AddForecourt("FuelStation", f, -w, w, depth + 1f, front);
                    // Two pump islands; a car stops alongside each side of an island, heading along the street.
                    for (int isl = 0; isl < 2; isl++)
                    {
                        float along = isl == 0 ? -w * 0.45f : w * 0.45f;
                        float dep = 14f;
                        props.Add(new PropSpot(PropKind.FuelPump, f.At(along, dep), f.InHeading + 90f, false));
                        foreach (float side in new[] { -2.6f, 2.6f })
                        {
                            var p = f.At(along, dep + side);
                            AddSpot(JobSpotKind.FuelPump, p, Geometry.Wrap360(f.InHeading + 90f));
                        }
                    }
                    AddBuilding(BuildingKind.FuelStation, f.Box(-w + 2f, w - 2f, depth + 1f, depth + 12f, 4.5f), 0);
                    // The rest of the block is ordinary.
                    FillLots(block, exclude: f.Box(-w - 2f, w + 2f, 0f, depth + 14f, 10f));
                    break;
                }
                default:
                    CityLog.Error($"City: district {plan.Number} has an unknown site kind '{kind}'");
                    FillLots(block, exclude: null);
                    break;
            }
        }

        private void AddForecourt(string site, Frame f, float along0, float along1, float depth, Side front)
        {
            var area = f.Box(along0, along1, 0f, depth, 0.2f, -0.1f);
            forecourts.Add(new Forecourt(site, area, front));
        }

        /// <summary>A row of nose-in bays at the back of a forecourt, facing into the block.</summary>
        private void Bays(Frame f, JobSpotKind kind, int count, float along0, float depth, float pitch, out float next,
            float bayLength = 6f)
        {
            float along = along0;
            for (int i = 0; i < count; i++)
            {
                AddSpot(kind, f.At(along, depth - bayLength / 2 + 3f), f.InHeading);
                along += pitch;
            }
            next = along;
        }

        private string KindName(JobSpotKind k) => k switch
        {
            JobSpotKind.KerbsidePickup => "pickup",
            JobSpotKind.DropOff => "dropoff",
            JobSpotKind.HospitalBay => "hospital",
            JobSpotKind.FirePosition => "fire",
            JobSpotKind.BrokenCarPlace => "broken",
            JobSpotKind.TowYardBay => "towyard",
            JobSpotKind.BusStop => "busstop",
            JobSpotKind.FinishBay => "finish",
            _ => "fuel",
        };

        private JobSpot AddSpot(JobSpotKind kind, Vector3 position, float heading)
        {
            int n = spotCounters.GetValueOrDefault(kind) + 1;
            spotCounters[kind] = n;
            var spot = new JobSpot($"L{plan.Number}.{KindName(kind)}.{n:00}", kind, position, Geometry.Wrap360(heading), plan.Number);
            spots.Add(spot);
            return spot;
        }

        private void AddBuilding(BuildingKind kind, Volume v, int variant)
        {
            if (v.Size.X < 3f || v.Size.Z < 3f)
                return;
            // Sit the building on the lowest ground under its footprint so no corner floats.
            float minH = MathF.Min(MathF.Min(Terrain.Height(v.MinX, v.MinZ), Terrain.Height(v.MaxX, v.MinZ)),
                MathF.Min(Terrain.Height(v.MinX, v.MaxZ), Terrain.Height(v.MaxX, v.MaxZ)));
            var c = v.Center;
            c.Y = minH - 0.3f + v.Size.Y / 2;
            var vol = new Volume(c, v.Size with { Y = v.Size.Y + 0.3f }, v.Heading);
            buildings.Add(new BuildingSpot(kind, vol, rng.Range(0, 8), variant));
        }

        // ---------------------------------------------------------------- railway

        private (float z, float minX, float maxX)? railBand;

        private void BuildRailway()
        {
            if (plan.Railway == null)
                return;
            float z = oz + plan.Railway.Z, x0 = ox + plan.Railway.FromX, x1 = ox + plan.Railway.ToX;
            railBand = (z, x0, x1);
            var path = new List<Vector3>();
            for (float x = x0; x <= x1 + 0.01f; x += 20f)
                path.Add(Terrain.OnGround(x, z, 0.35f));
            var crossings = new List<LevelCrossing>();
            foreach (var link in links.Where(l => !l.AlongX && l.A < z && l.B > z && l.Fixed > x0 && l.Fixed < x1))
            {
                float w = StreetWidth(link.Lanes);
                float drive = link.Lanes * LaneWidth;
                var c = Terrain.OnGround(link.Fixed, z);
                var stops = new List<Volume>
                {
                    new(Terrain.OnGround(link.Fixed + drive / 2, z - 7f, 1f), new Vector3(drive, 2f, 0.5f), 0f),
                    new(Terrain.OnGround(link.Fixed - drive / 2, z + 7f, 1f), new Vector3(drive, 2f, 0.5f), 180f),
                };
                var posts = new List<Vector3>
                {
                    Terrain.OnGround(link.Fixed + w / 2 + 0.8f, z - 5f),
                    Terrain.OnGround(link.Fixed - w / 2 - 0.8f, z + 5f),
                };
                crossings.Add(new LevelCrossing(c, 0f, new Volume(c, new Vector3(w, 1f, 8f)), posts, stops));
            }
            railway = new Railway(path, crossings);
        }

        private bool InRailBand(Volume v, float margin = 6f) =>
            railBand is { } r && v.MinZ < r.z + margin && v.MaxZ > r.z - margin && v.MaxX > r.minX && v.MinX < r.maxX;

        // ---------------------------------------------------------------- block contents

        private void BuildBlockContents()
        {
            foreach (var b in blocks)
            {
                switch (b.Use)
                {
                    case BlockUse.Buildings:
                        FillLots(b, exclude: null);
                        break;
                    case BlockUse.Plaza:
                        Plaza(b);
                        break;
                    case BlockUse.Park:
                        Park(b);
                        break;
                    case BlockUse.Quay:
                        Quay(b);
                        break;
                }
            }
        }

        private (float minX, float minZ, float maxX, float maxZ) Usable(CityBlock b, float setback)
        {
            var a = b.Area;
            float s(bool road) => road ? PavementWidth + setback : 2f;
            return (a.MinX + s(b.RoadWest), a.MinZ + s(b.RoadSouth), a.MaxX - s(b.RoadEast), a.MaxZ - s(b.RoadNorth));
        }

        private BuildingKind PickKind(float height)
        {
            var kinds = plan.Style.Kinds;
            var name = kinds[rng.Range(0, kinds.Count)];
            if (!Enum.TryParse<BuildingKind>(name, true, out var k))
                k = BuildingKind.Office;
            if (k == BuildingKind.Office && height > 40f)
                k = BuildingKind.Tower;
            return k;
        }

        /// <summary>Lots along the street sides of a block; deep blocks keep a yard in the middle.</summary>
        private void FillLots(CityBlock b, Volume? exclude)
        {
            var st = plan.Style;
            var (minX, minZ, maxX, maxZ) = Usable(b, 1f);
            if (maxX - minX < 8f || maxZ - minZ < 8f)
                return;
            bool alongX = maxX - minX >= maxZ - minZ;
            float longMin = alongX ? minX : minZ, longMax = alongX ? maxX : maxZ;
            float shortMin = alongX ? minZ : minX, shortMax = alongX ? maxZ : maxX;
            float depthRoom = shortMax - shortMin;
            var rows = new List<(float a, float b)>();
            float rowDepth = Math.Min(st.LotMax, depthRoom);
            if (depthRoom > 2 * st.LotMax + 6f)
            {
                rows.Add((shortMin, shortMin + st.LotMax));
                rows.Add((shortMax - st.LotMax, shortMax));
            }
            else
            {
                rows.Add((shortMin, shortMin + rowDepth));
            }
            bool houses = st.Kinds.Any(k => k.Equals("House", StringComparison.OrdinalIgnoreCase));
            foreach (var (r0, r1) in rows)
            {
                float pos = longMin;
                while (longMax - pos >= st.LotMin * 0.7f)
                {
                    float w = rng.Range(st.LotMin, st.LotMax);
                    if (longMax - pos - w < st.LotMin * 0.7f)
                        w = longMax - pos;
                    float a0 = pos, a1 = pos + w;
                    pos = a1;
                    Volume lot = alongX ? RectBox(a0, r0, a1, r1) : RectBox(r0, a0, r1, a1);
                    if (exclude is { } ex && lot.OverlapsOnGround(ex))
                        continue;
                    if (InRailBand(lot))
                        continue;
                    if (rng.Chance(st.Gaps))
                    {
                        Garden(lot);
                        continue;
                    }
                    float gap = houses ? 3f : 1.2f;
                    float height = rng.Range(st.MinHeight, st.MaxHeight);
                    var kind = PickKind(height);
                    float fw = lot.Size.X - 2 * gap, fd = lot.Size.Z - 2 * gap;
                    if (houses && kind == BuildingKind.House)
                    {
                        fw = Math.Min(fw, 12f);
                        fd = Math.Min(fd, 11f);
                    }
                    if (fw < 4f || fd < 4f)
                        continue;
                    var c = lot.Center;
                    // Houses stand nearer the street, with the garden behind.
                    if (houses && kind == BuildingKind.House)
                        c = NearStreet(b, lot, fw, fd);
                    AddBuilding(kind, new Volume(c, new Vector3(fw, height, fd)), rng.Range(0, 4));
                    if (houses && rng.Chance(st.TreeChance * 2f))
                        TreeInLot(lot, c, fw, fd);
                }
            }
        }

        private static Volume RectBox(float minX, float minZ, float maxX, float maxZ) => Rect(minX, minZ, maxX, maxZ);

        private static Vector3 NearStreet(CityBlock b, Volume lot, float fw, float fd)
        {
            var c = lot.Center;
            // Pull towards the closest road-facing block side.
            float dS = b.RoadSouth ? lot.MinZ - b.Area.MinZ : float.MaxValue;
            float dN = b.RoadNorth ? b.Area.MaxZ - lot.MaxZ : float.MaxValue;
            float dW = b.RoadWest ? lot.MinX - b.Area.MinX : float.MaxValue;
            float dE = b.RoadEast ? b.Area.MaxX - lot.MaxX : float.MaxValue;
            float best = MathF.Min(MathF.Min(dS, dN), MathF.Min(dW, dE));
            if (best == dS) c.Z = lot.MinZ + 2.5f + fd / 2;
            else if (best == dN) c.Z = lot.MaxZ - 2.5f - fd / 2;
            else if (best == dW) c.X = lot.MinX + 2.5f + fw / 2;
            else if (best == dE) c.X = lot.MaxX - 2.5f - fw / 2;
            return c;
        }

        private void TreeInLot(Volume lot, Vector3 house, float fw, float fd)
        {
            for (int t = 0; t < 6; t++)
            {
                var p = Terrain.OnGround(rng.Range(lot.MinX + 1.5f, lot.MaxX - 1.5f), rng.Range(lot.MinZ + 1.5f, lot.MaxZ - 1.5f));
                var houseBox = new Volume(house, new Vector3(fw + 3f, 1f, fd + 3f));
                if (!houseBox.ContainsOnGround(p) && TreeRoom(p))
                {
                    props.Add(new PropSpot(PropKind.Tree, p, rng.Range(0f, 359f), false));
                    return;
                }
            }
        }

        /// <summary>A tree's crown is about 3.6 m across: room for one keeps the crown out of walls and two trunks
        /// from growing out of one spot.</summary>
        private bool TreeRoom(Vector3 p)
        {
            var crown = new Volume(p, new Vector3(4.2f, 1f, 4.2f));
            if (buildings.Any(b => b.Volume.OverlapsOnGround(crown)))
                return false;
            var trunk = new Volume(p, new Vector3(1.2f, 6f, 1.2f));
            return !props.Any(q => q.Kind == PropKind.Tree ? Geometry.FlatDistance(q.Position, p) < 2.5f : q.Footprint.OverlapsOnGround(trunk));
        }

        private void Garden(Volume lot)
        {
            int n = Math.Max(1, (int)(lot.Size.X * lot.Size.Z / 120f));
            for (int t = 0; t < Math.Min(n, 4); t++)
            {
                var p = Terrain.OnGround(rng.Range(lot.MinX + 2f, lot.MaxX - 2f), rng.Range(lot.MinZ + 2f, lot.MaxZ - 2f));
                float turn = rng.Range(0f, 359f);
                if (TreeRoom(p))
                    props.Add(new PropSpot(PropKind.Tree, p, turn, false));
            }
        }

        private void Plaza(CityBlock b)
        {
            var (minX, minZ, maxX, maxZ) = Usable(b, 2f);
            float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2;
            // A ring of trees and benches round a central fountain-like monument.
            AddBuilding(BuildingKind.Civic, new Volume(Terrain.OnGround(cx, cz), new Vector3(8f, 6f, 8f)), 3);
            for (int k = 0; k < 12; k++)
            {
                float ang = k * 30f;
                var dir = Geometry.Direction(ang);
                float rx = (maxX - minX) * 0.32f, rz = (maxZ - minZ) * 0.32f;
                var p = Terrain.OnGround(cx + dir.X * rx, cz + dir.Z * rz);
                props.Add(new PropSpot(k % 2 == 0 ? PropKind.Tree : PropKind.Bench, p, Geometry.Wrap360(ang + 180f), false));
            }
            props.Add(new PropSpot(PropKind.Bin, Terrain.OnGround(cx + 7f, cz), 0f, true));
            props.Add(new PropSpot(PropKind.Bin, Terrain.OnGround(cx - 7f, cz), 0f, true));
        }

        private void Park(CityBlock b)
        {
            var (minX, minZ, maxX, maxZ) = Usable(b, 1f);
            // Benches and a bin by the middle first, so the trees grow round them.
            float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2;
            props.Add(new PropSpot(PropKind.Bench, Terrain.OnGround(cx + 5f, cz + 4.5f), 180f, false));
            props.Add(new PropSpot(PropKind.Bench, Terrain.OnGround(cx - 5f, cz - 4.5f), 0f, false));
            props.Add(new PropSpot(PropKind.Bin, Terrain.OnGround(cx + 8f, cz + 4.5f), 0f, true));
            int n = (int)((maxX - minX) * (maxZ - minZ) / 160f);
            for (int t = 0; t < n; t++)
            {
                var p = Terrain.OnGround(rng.Range(minX + 2, maxX - 2), rng.Range(minZ + 2, maxZ - 2));
                // Keep the cross of footpaths through the block's middle free.
                if (MathF.Abs(p.X - b.Area.Center.X) < 3f || MathF.Abs(p.Z - b.Area.Center.Z) < 3f)
                    continue;
                float turn = rng.Range(0f, 359f);
                if (TreeRoom(p))
                    props.Add(new PropSpot(PropKind.Tree, p, turn, false));
            }
        }

        private void Quay(CityBlock b)
        {
            var (minX, minZ, maxX, maxZ) = Usable(b, 2f);
            // Warehouses along the street side, containers on the wharf, a bollard line of barriers at the edge.
            float pos = minX + 10f;
            while (pos + 40f < maxX - 10f)
            {
                float w = rng.Range(30f, 42f);
                AddBuilding(BuildingKind.Warehouse, new Volume(Terrain.OnGround(pos + w / 2, minZ + 11f),
                    new Vector3(w, rng.Range(8f, 12f), 20f)), rng.Range(0, 4));
                pos += w + 14f;
            }
            for (float x = minX + 14f; x < maxX - 14f; x += rng.Range(9f, 16f))
            {
                if (!(maxZ - minZ > 34f))
                    break;
                var p = Terrain.OnGround(x, maxZ - 10f);
                props.Add(new PropSpot(PropKind.Container, p, 0f, false));
            }
            for (float x = minX + 20f; x < maxX - 20f; x += 60f)
                props.Add(new PropSpot(PropKind.Barrier, Terrain.OnGround(x, maxZ - 0.8f), 0f, true));
        }

        // ---------------------------------------------------------------- kerbside strips

        private bool NearForecourtFront(Vector3 p, float margin)
        {
            foreach (var f in forecourts)
            {
                var a = f.Area;
                if (p.X > a.MinX - margin && p.X < a.MaxX + margin && p.Z > a.MinZ - margin - 12f && p.Z < a.MaxZ + margin + 12f &&
                    (f.Front is Side.North or Side.South))
                    return true;
                if (p.Z > a.MinZ - margin && p.Z < a.MaxZ + margin && p.X > a.MinX - margin - 12f && p.X < a.MaxX + margin + 12f &&
                    (f.Front is Side.East or Side.West))
                    return true;
            }
            return false;
        }

        private void BuildSlots()
        {
            foreach (var link in links)
            {
                for (int dir = 0; dir < 2; dir++)
                {
                    float sign = dir == 0 ? 1f : -1f;
                    Node? fromNode = dir == 0 ? link.LowNode : link.HighNode;
                    Node? toNode = dir == 0 ? link.HighNode : link.LowNode;
                    float start = (dir == 0 ? link.A : link.B) + sign * (fromNode != null ? 10f : 8f);
                    float end = (dir == 0 ? link.B : link.A) - sign * (toNode != null ? 12f : 8f);
                    float len = (end - start) * sign;
                    int n = (int)(len / SlotLength);
                    float lateral = link.Lanes * LaneWidth + RoadSegment.StripWidth / 2;
                    for (int s = 0; s < n; s++)
                    {
                        float along = start + sign * (s + 0.5f) * SlotLength + sign * (len - n * SlotLength) / 2;
                        var p = link.Point(along, lateral, dir);
                        if (NearForecourtFront(p, 3f))
                            continue;
                        if (railBand is { } r && !link.AlongX && MathF.Abs(p.Z - r.z) < 16f && p.X > r.minX && p.X < r.maxX)
                            continue;
                        slots.Add(new Slot(link, dir, along, p, link.Heading(dir)));
                    }
                }
            }
        }

        private bool FarFromSpots(Vector3 p, float distance) =>
            spots.All(s => Geometry.FlatDistance(s.Position, p) >= distance);

        private static JobSpotKind? KindFromName(string name) => name.ToLowerInvariant() switch
        {
            "pickup" => JobSpotKind.KerbsidePickup,
            "dropoff" => JobSpotKind.DropOff,
            "fire" => JobSpotKind.FirePosition,
            "broken" => JobSpotKind.BrokenCarPlace,
            "finish" => JobSpotKind.FinishBay,
            _ => null,
        };

        private void AssignSlots()
        {
            // Bus stops first: they need three free slots in a row and a pavement for the shelter.
            var order = Enumerable.Range(0, slots.Count).ToList();
            Shuffle(order);
            int stops = 0;
            foreach (int i in order.Where(i => slots[i].Link.Lanes == 2).Concat(order.Where(i => slots[i].Link.Lanes == 1)))
            {
                if (stops >= plan.BusStops)
                    break;
                if (i + 2 >= slots.Count)
                    continue;
                var a = slots[i];
                var c = slots[i + 2];
                if (a.Taken || slots[i + 1].Taken || c.Taken || a.Link != c.Link || a.Dir != c.Dir ||
                    MathF.Abs(c.Along - a.Along) > 2 * SlotLength + 0.1f)
                    continue;
                var mid = slots[i + 1];
                if (busStops.Any(b => Geometry.FlatDistance(b.Bay, mid.Position) < 120f))
                    continue;
                a.Taken = slots[i + 1].Taken = c.Taken = true;
                var spot = AddSpot(JobSpotKind.BusStop, mid.Position, mid.Heading);
                var right = Geometry.RightOf(mid.Heading);
                var shelter = Terrain.OnGround(mid.Position.X + right.X * (RoadSegment.StripWidth / 2 + PavementWidth - 0.9f),
                    mid.Position.Z + right.Z * (RoadSegment.StripWidth / 2 + PavementWidth - 0.9f), 0.15f);
                var wait = Terrain.OnGround(mid.Position.X + right.X * (RoadSegment.StripWidth / 2 + 1.0f) + Geometry.Direction(mid.Heading).X * 3f,
                    mid.Position.Z + right.Z * (RoadSegment.StripWidth / 2 + 1.0f) + Geometry.Direction(mid.Heading).Z * 3f, 0.15f);
                busStops.Add(new BusStop(spot.Id, mid.Position, mid.Heading, shelter, wait));
                // The shelter opens along its local +Z: turned to face the road, its long glazed back runs along the kerb.
                props.Add(new PropSpot(PropKind.BusShelter, shelter, Geometry.Wrap360(mid.Heading + 270f), false));
                stops++;
            }

            // Kerbside job spots, spread out.
            foreach (var (name, count) in plan.Spots.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                var kind = KindFromName(name);
                if (kind == null)
                {
                    CityLog.Error($"City: district {plan.Number} asks for job spots of unknown kind '{name}'");
                    continue;
                }
                int placed = 0;
                Shuffle(order);
                foreach (int i in order)
                {
                    if (placed >= count)
                        break;
                    var s = slots[i];
                    if (s.Taken || !FarFromSpots(s.Position, 30f))
                        continue;
                    if (kind == JobSpotKind.FirePosition && !BuildingBeside(s))
                        continue;
                    s.Taken = true;
                    AddSpot(kind.Value, s.Position, s.Heading);
                    placed++;
                }
                if (placed < count)
                    CityLog.Warning($"City: district {plan.Number} has room for {placed} of {count} '{name}' spots");
            }

            // Traffic parking bays: routes may end in them.
            int bays = 0;
            Shuffle(order);
            foreach (int i in order)
            {
                if (bays >= 6)
                    break;
                var s = slots[i];
                if (s.Taken || !FarFromSpots(s.Position, 12f))
                    continue;
                int outer = s.Link.Lanes - 1;
                int approach = ApproachWaypoint(s, outer);
                if (approach < 0)
                    continue;
                s.Taken = true;
                var spotWp = graph.Add(s.Position, s.Heading, WaypointRole.ParkingSpot, s.Link.Index);
                graph[approach].Role = WaypointRole.ParkingApproach;
                graph.Link(approach, spotWp.Index);
                trafficParking.Add(new TrafficParkingSpot(spotWp.Index, approach, s.Position, s.Heading));
                bays++;
            }

            // Everything left is a kerbside place; some hold parked cars.
            foreach (var s in slots)
            {
                if (s.Taken || !FarFromSpots(s.Position, 7f))
                    continue;
                if (!rng.Chance(plan.ParkedShare))
                    continue;
                s.Taken = true;
                var fp = new Volume(s.Position + new Vector3(0f, 0.8f, 0f), new Vector3(2.0f, 1.6f, 4.6f), s.Heading);
                parked.Add(new ParkedPlace(s.Position, s.Heading, fp, false));
            }
        }

        /// <summary>The kerb-lane waypoint 6–14 m before a slot, from which a car can pull in.</summary>
        private int ApproachWaypoint(Slot s, int lane)
        {
            int w = s.Link.First[s.Dir][lane];
            int best = -1;
            while (true)
            {
                var p = graph[w];
                float ahead = Vector3.Dot(s.Position - p.Position, Geometry.Direction(s.Heading));
                if (ahead >= 6f && ahead <= 14f && p.Role == WaypointRole.Lane)
                    best = w;
                var next = p.Next.Where(n => graph[n].Road == s.Link.Index && graph[n].Role != WaypointRole.ParkingSpot).ToList();
                if (next.Count == 0 || p.Role is WaypointRole.ApproachEnd or WaypointRole.Removal)
                    break;
                w = next[0];
            }
            return best;
        }

        private bool BuildingBeside(Slot s)
        {
            var right = Geometry.RightOf(s.Heading);
            var probe = s.Position + right * (RoadSegment.StripWidth / 2 + PavementWidth + 5f);
            var box = new Volume(probe, new Vector3(10f, 1f, 10f));
            return buildings.Any(b => b.Volume.OverlapsOnGround(box));
        }

        private void Shuffle(List<int> list)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = rng.Range(0, i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }

        // ---------------------------------------------------------------- street furniture

        private void BuildStreetProps()
        {
            bool leafy = plan.Style.TreeChance > 0.3f;
            foreach (var link in links)
            {
                for (int dir = 0; dir < 2; dir++)
                {
                    float sign = dir == 0 ? 1f : -1f;
                    float start = (dir == 0 ? link.A : link.B) + sign * 8f;
                    float end = (dir == 0 ? link.B : link.A) - sign * 8f;
                    float len = (end - start) * sign;
                    if (len < 4f)
                        continue;
                    float kerb = link.Lanes * LaneWidth + RoadSegment.StripWidth;
                    float h = link.Heading(dir);
                    int lamps = Math.Max(1, (int)(len / 30f));
                    for (int k = 0; k <= lamps; k++)
                    {
                        float along = start + sign * len * k / Math.Max(1, lamps);
                        // Far enough from the kerb line that the clearance square of StreetPropFree stays off the road.
                        var p = link.Point(along, kerb + 0.8f, dir);
                        if (!StreetPropFree(p))
                            continue;
                        // The lamp model's arm reaches along its local -X: facing the traffic's way, that is over the road.
                        props.Add(new PropSpot(PropKind.StreetLamp, Lift(p), h, false));
                        if (leafy && k < lamps)
                        {
                            var t = link.Point(along + sign * 15f, kerb + 1.6f, dir);
                            if (StreetPropFree(t) && TreeRoom(t))
                                props.Add(new PropSpot(PropKind.Tree, Lift(t), rng.Range(0f, 359f), false));
                        }
                    }
                    // One hydrant near the start of every street side.
                    var hyd = link.Point(start + sign * 4f, kerb + 0.7f, dir);
                    if (StreetPropFree(hyd))
                        props.Add(new PropSpot(PropKind.Hydrant, Lift(hyd), h, false));
                    // A bin now and then, near the middle.
                    if (len > 40f && rng.Chance(0.35f))
                    {
                        var bin = link.Point(start + sign * len * 0.5f + sign * 4f, kerb + 2.4f, dir);
                        if (StreetPropFree(bin))
                            props.Add(new PropSpot(PropKind.Bin, Lift(bin), h, true));
                    }
                }
            }
            // A few road works: cones and a barrier on pavements.
            int works = 0;
            foreach (var link in links)
            {
                if (works >= 3 || link.B - link.A < 60f || !rng.Chance(0.15f))
                    continue;
                float kerb = link.Lanes * LaneWidth + RoadSegment.StripWidth;
                float mid = (link.A + link.B) / 2;
                var pb = link.Point(mid, kerb + 1.5f, 0);
                if (!StreetPropFree(pb))
                    continue;
                props.Add(new PropSpot(PropKind.Barrier, Lift(pb), link.Heading(0), true));
                foreach (float off in new[] { -2.5f, 2.5f })
                {
                    var pc = link.Point(mid + off, kerb + 1.5f, 0);
                    props.Add(new PropSpot(PropKind.Cone, Lift(pc), 0f, true));
                }
                works++;
            }
        }

        private static Vector3 Lift(Vector3 p) => p + new Vector3(0f, SurfaceLift.Kerb, 0f);

        /// <summary>Puts every prop's foot on the surface drawn under it: lawns lie below the terrain function,
        /// pavements, plazas and the wharf above it, yards a little above.</summary>
        private void SeatProps()
        {
            for (int i = 0; i < props.Count; i++)
            {
                var p = props[i].Position;
                props[i] = props[i] with { Position = Terrain.OnGround(p.X, p.Z, SurfaceAt(p)) };
            }
        }

        /// <summary>The lift of the drawn surface at a ground point (see <see cref="SurfaceLift"/>).</summary>
        private float SurfaceAt(Vector3 p)
        {
            foreach (var f in forecourts)
                if (f.Area.ContainsOnGround(p))
                    return SurfaceLift.Yard;
            foreach (var r in roads)
                if (r.Carriageway.ContainsOnGround(p))
                    return r.Lanes.ContainsOnGround(p) ? SurfaceLift.Lanes : SurfaceLift.Road;
            foreach (var j in junctions)
                if (j.Area.ContainsOnGround(p))
                    return SurfaceLift.Road;
            foreach (var b in blocks)
            {
                var a = b.Area;
                if (!a.ContainsOnGround(p))
                    continue;
                if (b.Use is BlockUse.Plaza or BlockUse.Quay)
                    return SurfaceLift.Kerb;
                const float pw = PavementWidth;
                if ((b.RoadSouth && p.Z < a.MinZ + pw) || (b.RoadNorth && p.Z > a.MaxZ - pw) ||
                    (b.RoadWest && p.X < a.MinX + pw) || (b.RoadEast && p.X > a.MaxX - pw))
                    return SurfaceLift.Kerb;
                if (b.Use == BlockUse.Park && (MathF.Abs(p.X - a.Center.X) < SurfaceLift.ParkPathWidth / 2 ||
                        MathF.Abs(p.Z - a.Center.Z) < SurfaceLift.ParkPathWidth / 2))
                    return SurfaceLift.ParkPath;
                break;
            }
            if (railBand is { } rb && MathF.Abs(p.Z - rb.z) < SurfaceLift.BallastWidth / 2 && p.X >= rb.minX && p.X <= rb.maxX)
                return SurfaceLift.Ballast;
            return SurfaceLift.Grass;
        }

        private bool StreetPropFree(Vector3 p)
        {
            var spot = new Volume(p, new Vector3(1.4f, 1f, 1.4f));
            if (roads.Any(r => r.Carriageway.OverlapsOnGround(spot)) || junctions.Any(j => j.Area.OverlapsOnGround(spot)))
                return false;
            // Keep the yard's own frontage and its corners clear; the pavement across the road may keep its lamps.
            if (forecourts.Any(f => p.X > f.Area.MinX - 3f && p.X < f.Area.MaxX + 3f && p.Z > f.Area.MinZ - 3f && p.Z < f.Area.MaxZ + 3f))
                return false;
            foreach (var b in busStops)
                if (Geometry.FlatDistance(b.Shelter, p) < 5f)
                    return false;
            // Never two props in one place (a road-works barrier on a lamp, a bin in a trunk).
            if (props.Any(q => q.Footprint.OverlapsOnGround(spot)))
                return false;
            if (railBand is { } r && MathF.Abs(p.Z - r.z) < 10f && p.X > r.minX - 5 && p.X < r.maxX + 5)
                return false;
            return true;
        }

        // ---------------------------------------------------------------- spawn points

        private void BuildSpawnPoints()
        {
            var viewpoints = graph.Waypoints.Where((w, i) => w.Role == WaypointRole.Lane && i % 3 == 0).ToList();
            foreach (var link in links)
            {
                if (link.B - link.A < 50f)
                    continue;
                for (int dir = 0; dir < 2; dir++)
                {
                    int lane = link.Lanes - 1;
                    int w = link.First[dir][lane];
                    var candidates = new List<int>();
                    while (true)
                    {
                        var p = graph[w];
                        if (p.Role == WaypointRole.Lane && p.Road == link.Index)
                            candidates.Add(w);
                        var next = p.Next.Where(n => graph[n].Road == link.Index && graph[n].Role != WaypointRole.ParkingSpot).ToList();
                        if (next.Count == 0 || p.Role is WaypointRole.ApproachEnd or WaypointRole.Removal)
                            break;
                        w = next[0];
                    }
                    if (candidates.Count < 3)
                        continue;
                    int pick = candidates[candidates.Count / 2];
                    var wp = graph[pick];
                    var ahead = wp.Position + Geometry.Direction(wp.Heading) * 10f;
                    if (Terrain.MaxGrade(wp.Position - Geometry.Direction(wp.Heading) * 10f, ahead) > 0.04f)
                        continue;
                    spawns.Add(new SpawnPoint(pick, wp.Position, wp.Heading, Hidden(wp, viewpoints)));
                }
            }
        }

        /// <summary>True when most street points 50–80 m away cannot see the point past a building.</summary>
        private bool Hidden(Waypoint wp, List<Waypoint> viewpoints)
        {
            var near = buildings.Where(b => Geometry.FlatDistance(b.Volume.Center, wp.Position) < 120f).ToList();
            int seen = 0, blocked = 0;
            foreach (var v in viewpoints)
            {
                float d = Geometry.FlatDistance(v.Position, wp.Position);
                if (d < 50f || d > 80f || v.Road == wp.Road)
                    continue;
                seen++;
                if (near.Any(b => SegmentHitsBox(v.Position, wp.Position, b.Volume)))
                    blocked++;
            }
            return seen > 0 && blocked * 2 > seen;
        }

        internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Volume box)
        {
            // Slab test on the ground plane.
            float t0 = 0f, t1 = 1f;
            float dx = b.X - a.X, dz = b.Z - a.Z;
            if (!Clip(-dx, a.X - box.MinX, ref t0, ref t1) || !Clip(dx, box.MaxX - a.X, ref t0, ref t1) ||
                !Clip(-dz, a.Z - box.MinZ, ref t0, ref t1) || !Clip(dz, box.MaxZ - a.Z, ref t0, ref t1))
                return false;
            return t0 <= t1;
        }

        private static bool Clip(float p, float q, ref float t0, ref float t1)
        {
            if (MathF.Abs(p) < 1e-9f)
                return q >= 0f;
            float r = q / p;
            if (p < 0f)
            {
                if (r > t1) return false;
                if (r > t0) t0 = r;
            }
            else
            {
                if (r < t0) return false;
                if (r < t1) t1 = r;
            }
            return true;
        }

        // ---------------------------------------------------------------- pedestrians

        private void BuildWalks()
        {
            foreach (var b in blocks)
            {
                if (b.Use == BlockUse.Quay)
                    continue;
                var a = b.Area;
                float i = PavementWidth / 2;
                Vector3 P(float x, float z) => Terrain.OnGround(x, z, 0.15f);
                if (b.RoadNorth && b.RoadEast && b.RoadSouth && b.RoadWest)
                {
                    var pts = new List<Vector3>();
                    AddEdge(pts, P(a.MinX + i, a.MinZ + i), P(a.MaxX - i, a.MinZ + i));
                    AddEdge(pts, P(a.MaxX - i, a.MinZ + i), P(a.MaxX - i, a.MaxZ - i));
                    AddEdge(pts, P(a.MaxX - i, a.MaxZ - i), P(a.MinX + i, a.MaxZ - i));
                    AddEdge(pts, P(a.MinX + i, a.MaxZ - i), P(a.MinX + i, a.MinZ + i));
                    walks.Add(new PedestrianRoute(pts, true));
                }
                else
                {
                    // Strip blocks: walk up and down the street-facing side.
                    var pts = new List<Vector3>();
                    if (b.RoadSouth) AddEdge(pts, P(a.MinX + i, a.MinZ + i), P(a.MaxX - i, a.MinZ + i));
                    else if (b.RoadNorth) AddEdge(pts, P(a.MinX + i, a.MaxZ - i), P(a.MaxX - i, a.MaxZ - i));
                    else if (b.RoadWest) AddEdge(pts, P(a.MinX + i, a.MinZ + i), P(a.MinX + i, a.MaxZ - i));
                    else if (b.RoadEast) AddEdge(pts, P(a.MaxX - i, a.MinZ + i), P(a.MaxX - i, a.MaxZ - i));
                    if (pts.Count >= 2)
                        walks.Add(new PedestrianRoute(pts, false));
                }
            }
            foreach (var ix in intersections)
            foreach (var ap in ix.Approaches)
            {
                var c = ap.Crossing;
                var across = Geometry.RightOf(ap.Heading) * (c.Size.X / 2 + PavementWidth / 2);
                walks.Add(new PedestrianRoute(
                    [Terrain.OnGround(c.Center.X - across.X, c.Center.Z - across.Z, 0.15f),
                        Terrain.OnGround(c.Center.X + across.X, c.Center.Z + across.Z, 0.15f)], false));
            }
        }

        private static void AddEdge(List<Vector3> pts, Vector3 a, Vector3 b)
        {
            int n = Math.Max(1, (int)(Geometry.FlatDistance(a, b) / 10f));
            for (int k = 0; k < n; k++)
                pts.Add(Vector3.Lerp(a, b, k / (float)n));
        }

        // ---------------------------------------------------------------- borders and water

        private static int NeighbourOf(int number, Side side)
        {
            // Districts sit 2 x 2: 1 south-west, 2 south-east, 3 north-west, 4 north-east.
            int ix = (number - 1) % 2, iz = (number - 1) / 2;
            switch (side)
            {
                case Side.East: ix++; break;
                case Side.West: ix--; break;
                case Side.North: iz++; break;
                default: iz--; break;
            }
            return ix is < 0 or > 1 || iz is < 0 or > 1 ? 0 : iz * 2 + ix + 1;
        }

        private void BuildBordersAndWater()
        {
            foreach (var link in links)
            {
                foreach (bool high in new[] { false, true })
                {
                    Node? node = high ? link.HighNode : link.LowNode;
                    if (node != null)
                        continue;
                    Side side = high ? link.HighBorder : link.LowBorder;
                    int neighbour = NeighbourOf(plan.Number, side);
                    if (neighbour == 0)
                    {
                        CityLog.Error($"City: district {plan.Number} has a street leaving towards {side}, where no district is");
                        continue;
                    }
                    float border = high ? link.B : link.A;
                    float inward = high ? -1f : 1f;
                    float w = StreetWidth(link.Lanes) + 2 * PavementWidth;
                    float h = link.Heading(0);
                    Vector3 At(float d) => link.AlongX ? Terrain.OnGround(border + inward * d, link.Fixed, 4f)
                        : Terrain.OnGround(link.Fixed, border + inward * d, 4f);
                    var roadPoint = link.AlongX ? Terrain.OnGround(border, link.Fixed) : Terrain.OnGround(link.Fixed, border);
                    borders.Add(new BorderVolume(side, neighbour, BorderAction.LoadNeighbour,
                        new Volume(At(15f), new Vector3(w, 8f, 3f), h), roadPoint, link.Lanes));
                    borders.Add(new BorderVolume(side, neighbour, BorderAction.UnloadNeighbour,
                        new Volume(At(60f), new Vector3(w, 8f, 3f), h), roadPoint, link.Lanes));
                }
            }
            if (plan.WaterFrom > 0f)
            {
                float level = Terrain.SeaLevel - 1.5f;
                float depth = oz + size + 60f - landMaxZ;
                water = new Volume(new Vector3(ox + size / 2, level - 4.2f, landMaxZ + depth / 2),
                    new Vector3(size, 10f, depth));
            }
        }
    }
}
