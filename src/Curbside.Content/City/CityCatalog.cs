using System.Numerics;

namespace Curbside.Content.City;

/// <summary>What a job target asks the player to do at a spot; level data picks spots by id and kind.</summary>
public enum JobSpotKind
{
    KerbsidePickup,
    DropOff,
    HospitalBay,
    FirePosition,
    BrokenCarPlace,
    TowYardBay,
    BusStop,
    FinishBay,
    FuelPump,
}

/// <summary>A parking target of the city. <paramref name="Position"/> is the centre of the bay on the road
/// surface (world metres); <paramref name="Heading"/> is the direction the car faces when parked, degrees
/// clockwise from +Z seen from above. Ids look like "L2.pickup.07" and never change for a given plan.</summary>
public sealed record JobSpot(string Id, JobSpotKind Kind, Vector3 Position, float Heading, int District);

/// <summary>The city as data: every district generated from its plan, its job spots and road distances.
/// Districts are generated on first use and then kept for the run; generation is deterministic.</summary>
public static class CityCatalog
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, DistrictData> Districts = new();
    private static Dictionary<string, JobSpot>? spotsById;
    private static CityNetwork? network;

    static CityCatalog()
    {
        // Districts are built from the plan files: a new content folder means new districts.
        Curbside.Platform.DataAssets.ContentChanged += Forget;
    }

    /// <summary>Drops every generated district, so the next use reads the plans again.</summary>
    public static void Forget()
    {
        lock (Gate)
        {
            Districts.Clear();
            spotsById = null;
            network = null;
        }
    }

    /// <summary>The district numbers of the city, in scene order ("Level_1" first).</summary>
    public static IReadOnlyList<int> DistrictNumbers { get; } = [1, 2, 3, 4];

    /// <summary>The generated district; an unknown number logs an error and gives an empty district.</summary>
    public static DistrictData GetDistrict(int number)
    {
        lock (Gate)
        {
            if (Districts.TryGetValue(number, out var cached))
                return cached;
            DistrictData built;
            if (!DistrictNumbers.Contains(number))
            {
                CityLog.Error($"City: there is no district {number}; using an empty one");
                built = DistrictData.Empty(number);
            }
            else
            {
                built = DistrictGenerator.Generate(CityPlans.Load(number));
            }
            Districts[number] = built;
            return built;
        }
    }

    /// <summary>Every job spot of every district, in district then catalogue order.</summary>
    public static IEnumerable<JobSpot> AllSpots => DistrictNumbers.SelectMany(n => GetDistrict(n).JobSpots);

    /// <summary>The spot with this id, or null (ids are case-sensitive).</summary>
    public static JobSpot? FindSpot(string id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        lock (Gate)
        {
            spotsById ??= AllSpots.ToDictionary(s => s.Id, StringComparer.Ordinal);
            return spotsById.GetValueOrDefault(id);
        }
    }

    /// <summary>Metres along the lane graph from one spot to another, across districts;
    /// +infinity when a spot is unknown or unreachable.</summary>
    public static float RoadDistance(string fromSpotId, string toSpotId)
    {
        var from = FindSpot(fromSpotId);
        var to = FindSpot(toSpotId);
        if (from == null || to == null)
            return float.PositiveInfinity;
        lock (Gate)
        {
            network ??= new CityNetwork(DistrictNumbers.Select(GetDistrict).ToList());
            return network.Distance(from, to);
        }
    }

    /// <summary>The whole city's joined lane network (districts linked where their border roads meet).</summary>
    public static CityNetwork Network
    {
        get
        {
            lock (Gate)
                return network ??= new CityNetwork(DistrictNumbers.Select(GetDistrict).ToList());
        }
    }
}
