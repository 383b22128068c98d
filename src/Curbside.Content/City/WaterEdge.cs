using System.Numerics;
using Curbside.Game.World;
using Curbside.Platform;

namespace Curbside.Content.City;

/// <summary>The boundary volume of a district's drivable land: its whole square, reaching
/// <see cref="Overlap"/> metres into each neighbour so the volumes of the city leave no gap, and ending at the
/// quay where the district meets the water.</summary>
public static class WaterEdge
{
    public const float Overlap = 20f;
    /// <summary>Depth below and height above the ground the volume reaches: no hill or dip leaves it.</summary>
    public const float Below = 60f, Above = 200f;

    public static (Vector3 Center, Vector3 Size) VolumeOf(DistrictData d)
    {
        float minX = d.Origin.X - Overlap, maxX = d.Origin.X + d.Size.X + Overlap;
        float minZ = d.Origin.Z - Overlap, maxZ = d.Origin.Z + d.Size.Z + Overlap;
        if (d.Water is { } w) maxZ = w.MinZ;
        var center = new Vector3((minX + maxX) / 2f, (Above - Below) / 2f, (minZ + maxZ) / 2f);
        return (center, new Vector3(maxX - minX, Above + Below, maxZ - minZ));
    }

    public static SceneObject AddTo(DistrictData d, SceneObject root)
    {
        var (center, size) = VolumeOf(d);
        var o = new SceneObject("Land boundary", true, root.Transform) { Layer = Layers.Triggers };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        o.AddComponent<OnExit_water>().Volume = box;
        return o;
    }
}
