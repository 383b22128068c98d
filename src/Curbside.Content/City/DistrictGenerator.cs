using System.Numerics;

namespace Curbside.Content.City;

/// <summary>Turns a district plan into district data. Pure and deterministic: the same plan gives the same
/// district, bit for bit (all randomness comes from <see cref="CityRandom"/> seeded by the plan).</summary>
public static partial class DistrictGenerator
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

    private sealed partial class Builder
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
            BuildPedestrianCrossings();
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
                PedestrianCrossings = pedestrianCrossings,
                Water = water,
                WaterLevel = Terrain.SeaLevel - 1.5f,
                Borders = borders,
                Blocks = blocks,
                Forecourts = forecourts,
                Junctions = junctions,
                Checker = new Volume(new Vector3(ox + size / 2, 30f, oz + size / 2), new Vector3(size, 80f, size)),
            };
        }
    }
}
