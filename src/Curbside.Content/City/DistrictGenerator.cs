namespace Curbside.Content.City;

/// <summary>Turns a district plan into district data.</summary>
public static class DistrictGenerator
{
    public static DistrictData Generate(DistrictPlan plan) => DistrictData.Empty(plan.Number);
}
