namespace Curbside.Content.City;

/// <summary>The plan file of one district (content/city/district_N.json).</summary>
public sealed class DistrictPlan
{
    public int Number { get; set; }
}

public static class CityPlans
{
    public static DistrictPlan Load(int number) => new() { Number = number };
}
