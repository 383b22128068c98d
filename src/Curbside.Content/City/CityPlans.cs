using System.Text.Json;
using System.Text.Json.Serialization;

namespace Curbside.Content.City;

/// <summary>A straight street of the district grid: along Z when listed in <c>streetsX</c> (it sits at local
/// X = <see cref="At"/>), along X when listed in <c>streetsZ</c>. It spans the whole grid; a street listed with
/// an exit runs on to that district border and continues in the neighbour.</summary>
public sealed class StreetPlan
{
    public float At { get; set; }
    public int Lanes { get; set; } = 1;
    public List<string> Exits { get; set; } = new();
    public bool ExitsTo(Side side) => Exits.Any(e => string.Equals(e, side.ToString(), StringComparison.OrdinalIgnoreCase));
}

/// <summary>A special site occupying one block of the grid (block [i, j] lies between streetsX[i] and
/// streetsX[i+1] and between streetsZ[j] and streetsZ[j+1]).</summary>
public sealed class SitePlan
{
    public string Kind { get; set; } = "";
    public int[] Block { get; set; } = [0, 0];
    public string Front { get; set; } = "south";
}

public sealed class RailwayPlan
{
    /// <summary>Local Z of the track.</summary>
    public float Z { get; set; }
    public float FromX { get; set; }
    public float ToX { get; set; }
}

/// <summary>How the ordinary blocks of a district are built up.</summary>
public sealed class StylePlan
{
    public List<string> Kinds { get; set; } = new() { "Office" };
    public float MinHeight { get; set; } = 8f;
    public float MaxHeight { get; set; } = 20f;
    public float LotMin { get; set; } = 18f;
    public float LotMax { get; set; } = 30f;
    /// <summary>Chance that an ordinary block's lot is left as garden or yard.</summary>
    public float Gaps { get; set; } = 0.1f;
    public float TreeChance { get; set; } = 0.2f;
}

/// <summary>The plan file of one district (content/city/district_N.json).</summary>
public sealed class DistrictPlan
{
    public int Number { get; set; }
    public string Name { get; set; } = "";
    public string Character { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>World X and Z of the district's south-west corner.</summary>
    public float[] Origin { get; set; } = [0f, 0f];
    public float Size { get; set; } = 600f;
    public List<StreetPlan> StreetsX { get; set; } = new();
    public List<StreetPlan> StreetsZ { get; set; } = new();
    public List<SitePlan> Sites { get; set; } = new();
    public List<int[]> Plazas { get; set; } = new();
    public List<int[]> Parks { get; set; } = new();
    /// <summary>Local Z from which the north of the district is open water (0 = no water).</summary>
    public float WaterFrom { get; set; }
    public RailwayPlan? Railway { get; set; }
    public StylePlan Style { get; set; } = new();
    /// <summary>How many job spots of each kind to place along the kerbs (key: kind name).</summary>
    public Dictionary<string, int> Spots { get; set; } = new();
    public int BusStops { get; set; } = 3;
    /// <summary>Share of kerbside places that hold a parked car.</summary>
    public float ParkedShare { get; set; } = 0.45f;
}

/// <summary>Reads district plans; a missing or broken file logs an error and gives a plain fallback grid.</summary>
public static class CityPlans
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The content folder to read plans from; the engine's content folder unless set (tools, tests).</summary>
    public static string? ContentRoot { get; set; }

    public static string PlanPath(int number)
    {
        string root = ContentRoot ?? Curbside.Platform.DataAssets.ContentRoot;
        return Path.Combine(root, "city", $"district_{number}.json");
    }

    public static DistrictPlan Load(int number)
    {
        string path = PlanPath(number);
        if (!File.Exists(path))
        {
            CityLog.Error($"City: plan file '{path}' not found; using a plain grid for district {number}");
            return Fallback(number);
        }
        return Parse(File.ReadAllText(path), number, path);
    }

    public static DistrictPlan Parse(string json, int number, string source = "plan")
    {
        DistrictPlan? plan = null;
        try
        {
            plan = JsonSerializer.Deserialize<DistrictPlan>(json, Options);
        }
        catch (JsonException e)
        {
            CityLog.Error($"City: {source} is not a valid district plan ({e.Message}); using a plain grid");
        }
        if (plan == null)
            return Fallback(number);
        plan.Number = number;
        return Sanitise(plan, source);
    }

    /// <summary>Clamps what would make a broken district: too few streets, streets off the district, odd lane counts.</summary>
    private static DistrictPlan Sanitise(DistrictPlan plan, string source)
    {
        if (plan.Size < 300f || plan.Size > 1000f || float.IsNaN(plan.Size))
        {
            CityLog.Error($"City: {source} has size {plan.Size}; using 600");
            plan.Size = 600f;
        }
        if (plan.Origin is not { Length: 2 })
            plan.Origin = [0f, 0f];
        foreach (var list in new[] { plan.StreetsX, plan.StreetsZ })
        {
            list.RemoveAll(s => !(s.At >= 15f && s.At <= plan.Size - 15f));
            foreach (var s in list)
                s.Lanes = Math.Clamp(s.Lanes, 1, 2);
            list.Sort((a, b) => a.At.CompareTo(b.At));
            for (int i = list.Count - 1; i > 0; i--)
                if (list[i].At - list[i - 1].At < 40f)
                    list.RemoveAt(i);
        }
        if (plan.StreetsX.Count < 2 || plan.StreetsZ.Count < 2)
        {
            CityLog.Error($"City: {source} needs at least two streets each way; using a plain grid");
            var fb = Fallback(plan.Number);
            fb.Origin = plan.Origin;
            return fb;
        }
        if (plan.Style.Kinds.Count == 0)
            plan.Style.Kinds.Add("Office");
        return plan;
    }

    public static DistrictPlan Fallback(int number)
    {
        int ix = (number - 1) % 2, iz = (number - 1) / 2;
        return new DistrictPlan
        {
            Number = number, Name = "District " + number, Character = "plain", Seed = number * 1000 + 1,
            Origin = [ix * 600f, iz * 600f],
            StreetsX = [new() { At = 25 }, new() { At = 300 }, new() { At = 575 }],
            StreetsZ = [new() { At = 25 }, new() { At = 300 }, new() { At = 575 }],
        };
    }
}
