using System.Text.Json;
using System.Text.Json.Serialization;
using Curbside.Platform;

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
public sealed class DistrictPlan : IContentChecked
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

    /// <summary>What a plan must keep to for the generator to give a district that can be driven and won:
    /// a grid of at least two streets each way, inside the district and far enough apart for blocks.</summary>
    public void Check(ContentCheck c)
    {
        if (!(c.Range(Size, "size", 300, 1000)
              && c.Require(Origin.Length == 2, "origin", "needs two numbers, X and Z")
              && c.Range(Origin[0], "origin[0]", -1e5, 1e5) && c.Range(Origin[1], "origin[1]", -1e5, 1e5)
              && Streets(c, StreetsX, "streetsX") && Streets(c, StreetsZ, "streetsZ")
              && c.Range(WaterFrom, "waterFrom", 0, Size)
              && c.Range(BusStops, "busStops", 0, 100) && c.Range(ParkedShare, "parkedShare", 0, 1)))
            return;
        var style = c.In("style");
        if (!(style.NotEmpty(Style.Kinds, "kinds")
              && style.Range(Style.MinHeight, "minHeight", 1, 300) && style.Range(Style.MaxHeight, "maxHeight", Style.MinHeight, 300)
              && style.Range(Style.LotMin, "lotMin", 4, 200) && style.Range(Style.LotMax, "lotMax", Style.LotMin, 400)
              && style.Range(Style.Gaps, "gaps", 0, 1) && style.Range(Style.TreeChance, "treeChance", 0, 1)))
            return;
        for (int i = 0; i < Style.Kinds.Count; i++)
            if (!style.OneOf(Style.Kinds[i], $"kinds[{i}]", Enum.GetNames<BuildingKind>(), "building kind", StringComparison.OrdinalIgnoreCase)) return;
        foreach (var (kind, count) in Spots)
            if (!c.OneOf(kind, "spots", SpotKinds, "job-spot kind", StringComparison.OrdinalIgnoreCase) || !c.Range(count, "spots." + kind, 0, 1000)) return;
        foreach (var (list, field) in new[] { (StreetsX, "streetsX"), (StreetsZ, "streetsZ") })
            for (int i = 0; i < list.Count; i++)
                for (int e = 0; e < list[i].Exits.Count; e++)
                    if (!c.OneOf(list[i].Exits[e], $"{field}[{i}].exits[{e}]", Enum.GetNames<Side>(), "side", StringComparison.OrdinalIgnoreCase)) return;
        for (int i = 0; i < Sites.Count; i++)
            if (!c.OneOf(Sites[i].Kind, $"sites[{i}].kind", SiteKinds, "site kind", StringComparison.OrdinalIgnoreCase)
                || !c.OneOf(Sites[i].Front, $"sites[{i}].front", Enum.GetNames<Side>(), "side", StringComparison.OrdinalIgnoreCase)) return;
        if (Railway is { } r)
            _ = c.Range(r.Z, "railway.z", 0, Size) && c.Range(r.FromX, "railway.fromX", 0, Size) && c.Range(r.ToX, "railway.toX", r.FromX, Size);
        for (int i = 0; i < Sites.Count && !c.Failed; i++)
            Block(c, Sites[i].Block, $"sites[{i}].block");
        for (int i = 0; i < Plazas.Count && !c.Failed; i++) Block(c, Plazas[i], $"plazas[{i}]");
        for (int i = 0; i < Parks.Count && !c.Failed; i++) Block(c, Parks[i], $"parks[{i}]");
    }

    /// <summary>The special sites and the kerbside job-spot kinds the generator can build.</summary>
    public static readonly string[] SiteKinds = ["Hospital", "FireStation", "BusDepot", "TowYard", "FuelStation"];
    public static readonly string[] SpotKinds = ["pickup", "dropoff", "fire", "broken", "finish"];

    private bool Streets(ContentCheck c, List<StreetPlan> list, string field)
    {
        if (!c.Require(list.Count >= 2, field, "needs at least two streets")) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (!c.Range(list[i].At, $"{field}[{i}].at", 15, Size - 15) || !c.Range(list[i].Lanes, $"{field}[{i}].lanes", 1, 2)) return false;
            if (i > 0 && !c.Require(list[i].At - list[i - 1].At >= 40, $"{field}[{i}].at", "must be at least 40 m past the street before it"))
                return false;
        }
        return true;
    }

    private bool Block(ContentCheck c, int[] block, string field) =>
        c.Require(block.Length == 2, field, "needs two numbers, the block's column and row")
        && c.Range(block[0], field + "[0]", 0, StreetsX.Count - 2) && c.Range(block[1], field + "[1]", 0, StreetsZ.Count - 2);
}

/// <summary>Reads district plans by the content rule. A missing or refused file is logged and recorded as bad
/// content (the program will not start a level on it); the city still gets a plain grid so nothing crashes.</summary>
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
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            ContentFiles.RefuseMissing(path, $"City: the plan of district {number} is missing; using a plain grid");
            return Fallback(number);
        }
        var plan = ContentFiles.Read<DistrictPlan>(path, Options);
        if (plan == null)
        {
            CityLog.Error($"City: using a plain grid for district {number}");
            return Fallback(number);
        }
        plan.Number = number;
        return Sanitise(plan, path);
    }

    public static DistrictPlan Parse(string json, int number, string source = "plan")
    {
        var check = new ContentCheck(source);
        var plan = ContentFiles.TryParse<DistrictPlan>(json, check, Options);
        if (plan == null)
        {
            CityLog.Error($"City: {check.Refusal} is not a valid district plan; using a plain grid");
            return Fallback(number);
        }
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
