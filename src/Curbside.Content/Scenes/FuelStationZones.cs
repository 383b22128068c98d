using System.Numerics;
using Curbside.Content.City;
using Curbside.Game.Economy;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>The fuel stations' forecourt zones: one trigger volume over each station's pumps, in the gameplay
/// scene so it serves whichever district is loaded.</summary>
public static class FuelStationZones
{
    /// <summary>Size of a pump's zone: the lane beside the pump, room for a bus.</summary>
    public static readonly Vector3 ZoneSize = new(6f, 4f, 14f);

    public static void Build()
    {
        var root = new SceneObject("Fuel Stations") { Layer = Layers.Triggers };
        int n = 0;
        foreach (var spot in CityCatalog.AllSpots)
        {
            if (spot.Kind != JobSpotKind.FuelPump) continue;
            var zone = new SceneObject("Fuel Station Zone " + ++n, true, root.Transform) { Layer = Layers.Triggers };
            zone.Transform.SetPositionAndRotation(spot.Position + new Vector3(0f, ZoneSize.Y / 2f, 0f), Euler.FromHeading(spot.Heading));
            var box = zone.AddComponent<BoxCollider>();
            box.Size = ZoneSize;
            box.IsTrigger = true;
            zone.AddComponent<FuelStationZone>();
        }
    }
}
