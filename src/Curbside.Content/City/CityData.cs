using System.Numerics;

namespace Curbside.Content.City;

// Plain data of a generated district. Positions are world metres (Y up); headings are degrees clockwise
// from +Z seen from above, 0..360. Everything here is built once by the generator and then only read.

/// <summary>Axis-aligned box in world space, rotated about Y by <see cref="Heading"/> around its centre.</summary>
public readonly record struct Volume(Vector3 Center, Vector3 Size, float Heading = 0f)
{
    /// <summary>Half extents on the ground after rotation (only exact for multiples of 90°, which is all we use).</summary>
    public Vector2 GroundHalfExtents
    {
        get
        {
            bool swap = MathF.Abs(MathF.Sin(Heading * MathF.PI / 180f)) > 0.7f;
            return swap ? new Vector2(Size.Z, Size.X) * 0.5f : new Vector2(Size.X, Size.Z) * 0.5f;
        }
    }

    public float MinX => Center.X - GroundHalfExtents.X;
    public float MaxX => Center.X + GroundHalfExtents.X;
    public float MinZ => Center.Z - GroundHalfExtents.Y;
    public float MaxZ => Center.Z + GroundHalfExtents.Y;

    /// <summary>True when the ground footprints overlap by more than <paramref name="margin"/> metres.</summary>
    public bool OverlapsOnGround(in Volume other, float margin = 0f) =>
        MinX < other.MaxX - margin && other.MinX < MaxX - margin &&
        MinZ < other.MaxZ - margin && other.MinZ < MaxZ - margin;

    public bool ContainsOnGround(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
}

/// <summary>Why a waypoint exists; traffic treats the ends of routes by role.</summary>
public enum WaypointRole
{
    /// <summary>A lane centre on a straight stretch.</summary>
    Lane,
    /// <summary>A point of a path through an intersection (3–5 m apart).</summary>
    Turn,
    /// <summary>The last lane point before an intersection: its successors are the entries of its paths.</summary>
    ApproachEnd,
    /// <summary>The end of a lane before a district border: traffic removes its car here.</summary>
    Removal,
    /// <summary>The first lane point after a district border.</summary>
    Entry,
    /// <summary>The lane point from which a route may turn into a traffic parking spot.</summary>
    ParkingApproach,
    /// <summary>A traffic parking spot: the route ends here.</summary>
    ParkingSpot,
}

/// <summary>One point of the lane graph. Successors list only points in the travel direction.</summary>
public sealed class Waypoint
{
    internal readonly List<int> next = new();

    public Waypoint(int index, Vector3 position, float heading, WaypointRole role, int road, int speedFactor = 1)
    {
        Index = index;
        Position = position;
        Heading = heading;
        Role = role;
        Road = road;
        SpeedFactor = speedFactor;
    }

    public int Index { get; }
    public Vector3 Position { get; }
    /// <summary>Travel direction at this point.</summary>
    public float Heading { get; }
    public WaypointRole Role { get; internal set; }
    /// <summary>Index of the road the point lies on, or -1 inside an intersection or a parking bay.</summary>
    public int Road { get; }
    /// <summary>Multiplies a traffic car's base speed limit from here on; always at least 1.</summary>
    public int SpeedFactor { get; }
    public IReadOnlyList<int> Next => next;
}

/// <summary>The directed lane network of one district.</summary>
public sealed class LaneGraph
{
    internal readonly List<Waypoint> points = new();

    public IReadOnlyList<Waypoint> Waypoints => points;
    public int Count => points.Count;
    public Waypoint this[int index] => points[index];

    internal Waypoint Add(Vector3 position, float heading, WaypointRole role, int road, int speedFactor = 1)
    {
        var w = new Waypoint(points.Count, position, heading, role, road, speedFactor);
        points.Add(w);
        return w;
    }

    internal void Link(int from, int to)
    {
        if (!points[from].next.Contains(to))
            points[from].next.Add(to);
    }

    /// <summary>The nearest waypoint whose travel direction is within <paramref name="maxHeadingError"/>
    /// degrees of <paramref name="heading"/> (any direction when the error is 180), or -1.</summary>
    public int Nearest(Vector3 position, float heading = 0f, float maxHeadingError = 180f,
        Func<Waypoint, bool>? filter = null)
    {
        int best = -1;
        float bestD = float.MaxValue;
        foreach (var w in points)
        {
            if (filter != null && !filter(w))
                continue;
            if (maxHeadingError < 180f && MathF.Abs(Geometry.HeadingDelta(w.Heading, heading)) > maxHeadingError)
                continue;
            float d = Vector3.DistanceSquared(w.Position, position);
            if (d < bestD)
            {
                bestD = d;
                best = w.Index;
            }
        }
        return best;
    }
}

/// <summary>Compass side of a district or an intersection.</summary>
public enum Side { North, East, South, West }

/// <summary>One lane of an approach: the last lane waypoint before the junction and the first waypoint of
/// each path out of it (-1 where that way is not open from this lane).</summary>
public sealed record ApproachLane(int Lane, int LaneEnd, int Straight, int Left, int Right);

/// <summary>One way into an intersection: the lanes of one travel direction on one arm.</summary>
public sealed class Approach
{
    /// <summary>The side of the intersection the traffic comes from.</summary>
    public required Side From { get; init; }
    /// <summary>Travel direction of the approaching lanes.</summary>
    public required float Heading { get; init; }
    /// <summary>Lane 0 is next to the centre line; the last lane is the kerb-side one.</summary>
    public required IReadOnlyList<ApproachLane> Lanes { get; init; }
    /// <summary>Where a car's front waits for red: the kerb-side lane centre, 2 m before the stop line.</summary>
    public required Vector3 StopPoint { get; init; }
    /// <summary>Trigger across all lanes of the approach at the stop line, 0–2 m above the road.</summary>
    public required Volume StopLine { get; init; }
    /// <summary>The signal head (lamp housing centre) on its pole at the right-hand pavement corner.</summary>
    public required Vector3 SignalHead { get; init; }
    /// <summary>The foot of the signal pole.</summary>
    public required Vector3 SignalPole { get; init; }
    /// <summary>The zebra crossing across this arm (whole carriageway), between the junction and the stop line.</summary>
    public required Volume Crossing { get; init; }
    /// <summary>Where a waiting pedestrian stands: the pavement edge at the right-hand end of the crossing.</summary>
    public required Volume PedestrianWait { get; init; }
}

/// <summary>A crossing of two roads: 4-way or T.</summary>
public sealed class Intersection
{
    public required int Index { get; init; }
    public required Vector3 Center { get; init; }
    /// <summary>The paved square of the junction.</summary>
    public required Volume Area { get; init; }
    public required IReadOnlyList<Approach> Approaches { get; init; }
    public bool IsTJunction => Approaches.Count == 3;
}

/// <summary>A traffic spawn point: a lane waypoint on a straight, flat stretch, oriented along the lane.</summary>
public sealed record SpawnPoint(int Waypoint, Vector3 Position, float Heading, bool HiddenByBuilding);

/// <summary>A bay that traffic routes may end in (the route enters from <see cref="Approach"/>).</summary>
public sealed record TrafficParkingSpot(int Waypoint, int Approach, Vector3 Position, float Heading);

/// <summary>A kerbside place where a parked car stands (the car's footprint is <see cref="Footprint"/>).</summary>
public sealed record ParkedPlace(Vector3 Position, float Heading, Volume Footprint, bool TowTarget);

/// <summary>A walking route along pavements and across zebra crossings; closed when the last point leads to the first.</summary>
public sealed record PedestrianRoute(IReadOnlyList<Vector3> Points, bool Closed);

/// <summary>A bus stop: the bay on the road (a job spot) and the shelter on the pavement behind it.</summary>
public sealed record BusStop(string SpotId, Vector3 Bay, float Heading, Vector3 Shelter, Vector3 PedestrianWait);

/// <summary>Where the railway crosses a road: barrier poles at both sides and stop lines in every lane.</summary>
public sealed record LevelCrossing(Vector3 Center, float RoadHeading, Volume Area,
    IReadOnlyList<Vector3> BarrierPosts, IReadOnlyList<Volume> StopLines);

/// <summary>One travel direction at a crossing away from a junction: its stop line, the pole of its lights on
/// the right-hand pavement before the zebra, and where people wait to cross from that pavement.</summary>
public sealed record CrossingWay(float Heading, Volume StopLine, Vector3 SignalPole, Volume PedestrianWait);

/// <summary>A zebra across a street between junctions, with timed lights for both directions of travel.
/// <see cref="Heading"/> is the street's direction; the zebra spans the carriageway.</summary>
public sealed record PedestrianCrossing(Vector3 Center, float Heading, Volume Zebra, IReadOnlyList<CrossingWay> Ways);

/// <summary>The railway: a path for the train and its level crossings with roads.</summary>
public sealed record Railway(IReadOnlyList<Vector3> Path, IReadOnlyList<LevelCrossing> Crossings);

/// <summary>What crossing a border volume asks of the district streaming.</summary>
public enum BorderAction { LoadNeighbour, UnloadNeighbour }

/// <summary>A trigger across a road near a district border. Driving out, a car meets the unload volume of the
/// neighbour first (deeper inside, nothing to unload yet) and then its load volume; driving in from the
/// neighbour it meets them the other way round, so the district it left is unloaded only once it is well away.
/// <see cref="RoadPoint"/> is the road centre on the border line.</summary>
public sealed record BorderVolume(Side Side, int Neighbour, BorderAction Action, Volume Volume, Vector3 RoadPoint,
    int Lanes)
{
    public string NeighbourScene => "Level_" + Neighbour;
}

/// <summary>What a block is used for.</summary>
public enum BlockUse { Buildings, Plaza, Park, Site, Quay }

/// <summary>Land between roads. <see cref="Area"/> runs from kerb to kerb (or to the district edge);
/// the pavement runs along the sides that face a road.</summary>
public sealed record CityBlock(Volume Area, bool RoadNorth, bool RoadEast, bool RoadSouth, bool RoadWest, BlockUse Use)
{
    public bool FacesRoad(Side side) => side switch
    {
        Side.North => RoadNorth, Side.East => RoadEast, Side.South => RoadSouth, _ => RoadWest,
    };
}

/// <summary>A paved yard open to the street (no kerb along <see cref="Front"/>): fuel station, depot, tow yard,
/// hospital drive-in.</summary>
public sealed record Forecourt(string Site, Volume Area, Side Front);

/// <summary>The paved square where roads meet; bends have no signals or crossings.</summary>
public sealed record JunctionArea(Volume Area, bool North, bool East, bool South, bool West)
{
    public int Arms => (North ? 1 : 0) + (East ? 1 : 0) + (South ? 1 : 0) + (West ? 1 : 0);
}

/// <summary>Kinds of structures; they decide model and colour.</summary>
public enum BuildingKind { Tower, Office, Shop, House, Apartment, Warehouse, Hospital, FireStation, BusDepot,
    TowYardOffice, FuelStation, Civic, Shed, Terminal }

/// <summary>A building placed on a block. <see cref="Volume"/> is the footprint and height from the ground.</summary>
public sealed record BuildingSpot(BuildingKind Kind, Volume Volume, int ColourIndex, int Variant);

public enum PropKind { StreetLamp, Hydrant, Tree, Bench, Bin, Cone, Barrier, BusShelter, FuelPump, Crate, Container }

/// <summary>A street prop; <see cref="Loose"/> props turn dynamic when a car hits them.</summary>
public sealed record PropSpot(PropKind Kind, Vector3 Position, float Heading, bool Loose)
{
    /// <summary>Ground footprint the prop occupies, for the clearance checks.</summary>
    public Volume Footprint => Kind switch
    {
        PropKind.Tree => new Volume(Position, new Vector3(1.2f, 6f, 1.2f)),
        PropKind.Bench => new Volume(Position, new Vector3(1.8f, 1f, 0.6f), Heading),
        PropKind.BusShelter => new Volume(Position, new Vector3(3.5f, 2.6f, 1.6f), Heading),
        PropKind.FuelPump => new Volume(Position, new Vector3(0.8f, 1.8f, 1.2f), Heading),
        PropKind.Container => new Volume(Position, new Vector3(2.5f, 2.6f, 6f), Heading),
        PropKind.Crate => new Volume(Position, new Vector3(1.2f, 1.2f, 1.2f), Heading),
        PropKind.Barrier => new Volume(Position, new Vector3(2f, 1f, 0.4f), Heading),
        _ => new Volume(Position, new Vector3(0.5f, 1f, 0.5f)),
    };
}

/// <summary>A straight road between two points, with its lanes each way.</summary>
public sealed record RoadSegment(int Index, Vector3 Start, Vector3 End, int LanesEachWay, float LaneWidth)
{
    /// <summary>Width of the kerb-side parking strip on each side.</summary>
    public const float StripWidth = 2.5f;
    public float DrivingWidth => LanesEachWay * 2 * LaneWidth;
    /// <summary>Kerb to kerb: the lanes and both parking strips.</summary>
    public float Width => DrivingWidth + 2 * StripWidth;
    public bool AlongX => MathF.Abs(End.X - Start.X) > MathF.Abs(End.Z - Start.Z);
    /// <summary>The driving lanes only (no parking strips).</summary>
    public Volume Lanes
    {
        get
        {
            var c = (Start + End) * 0.5f;
            return AlongX
                ? new Volume(c, new Vector3(Length, 0.2f, DrivingWidth))
                : new Volume(c, new Vector3(DrivingWidth, 0.2f, Length));
        }
    }
    public float Heading => Geometry.HeadingOf(End - Start);
    public float Length => Vector2.Distance(new Vector2(Start.X, Start.Z), new Vector2(End.X, End.Z));
    /// <summary>The carriageway between the kerbs.</summary>
    public Volume Carriageway
    {
        get
        {
            var c = (Start + End) * 0.5f;
            return AlongX
                ? new Volume(c, new Vector3(Length, 0.2f, Width))
                : new Volume(c, new Vector3(Width, 0.2f, Length));
        }
    }
}

/// <summary>One city district: its streets, traffic data, job spots and scenery.</summary>
public sealed class DistrictData
{
    public required int Number { get; init; }
    public string SceneName => "Level_" + Number;
    public required string Name { get; init; }
    public required string Character { get; init; }
    public required int Seed { get; init; }
    /// <summary>South-west corner of the district at sea level.</summary>
    public required Vector3 Origin { get; init; }
    /// <summary>Extent of the district (X, nominal height, Z).</summary>
    public required Vector3 Size { get; init; }
    public required IReadOnlyList<JobSpot> JobSpots { get; init; }
    public required LaneGraph Lanes { get; init; }
    public required IReadOnlyList<RoadSegment> Roads { get; init; }
    public required IReadOnlyList<Intersection> Intersections { get; init; }
    public required IReadOnlyList<SpawnPoint> SpawnPoints { get; init; }
    public required IReadOnlyList<TrafficParkingSpot> TrafficParking { get; init; }
    public required IReadOnlyList<ParkedPlace> ParkedPlaces { get; init; }
    public required IReadOnlyList<PedestrianRoute> PedestrianRoutes { get; init; }
    public required IReadOnlyList<BusStop> BusStops { get; init; }
    public required IReadOnlyList<BuildingSpot> Buildings { get; init; }
    public required IReadOnlyList<PropSpot> Props { get; init; }
    public Railway? Railway { get; init; }
    /// <summary>Zebras with timed lights between junctions.</summary>
    public IReadOnlyList<PedestrianCrossing> PedestrianCrossings { get; init; } = [];
    /// <summary>Open water (surface at <see cref="WaterLevel"/>); a car entering the volume is lost.</summary>
    public Volume? Water { get; init; }
    public float WaterLevel { get; init; }
    public required IReadOnlyList<BorderVolume> Borders { get; init; }
    public required IReadOnlyList<CityBlock> Blocks { get; init; }
    public required IReadOnlyList<Forecourt> Forecourts { get; init; }
    public required IReadOnlyList<JunctionArea> Junctions { get; init; }
    /// <summary>Covers the whole district: the gameplay scene's checker for the district a car starts in.</summary>
    public required Volume Checker { get; init; }
    /// <summary>Ground height of this district's terrain at a world point.</summary>
    public Func<float, float, float> GroundHeight { get; init; } = Terrain.Height;

    public Vector3 Center => Origin + new Vector3(Size.X * 0.5f, 0f, Size.Z * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Origin.X && p.X < Origin.X + Size.X && p.Z >= Origin.Z && p.Z < Origin.Z + Size.Z;

    public int CountSpots(JobSpotKind kind) => JobSpots.Count(s => s.Kind == kind);

    internal static DistrictData Empty(int number) => new()
    {
        Number = number, Name = "Empty", Character = "empty", Seed = 0,
        Origin = Vector3.Zero, Size = new Vector3(600f, 50f, 600f),
        JobSpots = [], Lanes = new LaneGraph(), Roads = [], Intersections = [], SpawnPoints = [],
        TrafficParking = [], ParkedPlaces = [], PedestrianRoutes = [], BusStops = [], Buildings = [], Props = [],
        Borders = [], Blocks = [], Forecourts = [], Junctions = [], Checker = new Volume(new Vector3(300f, 25f, 300f), new Vector3(600f, 50f, 600f)),
    };
}
