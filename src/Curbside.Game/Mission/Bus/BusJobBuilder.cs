/*
 * Turns a level's targets and optional JSON settings into a ready bus mission. Build refuses a
 * level without targets, then adds the mission to the level object, reads the times and makes one
 * place per target in target order. Last it attaches the inactive passenger template, and a rider
 * spawner and sway joint where none exist yet.
 */
using System.Text.Json;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Mission.Bus;

/// <summary>Puts the bus job on a level object from the level data: its targets are the stops in order, its
/// settings the full time and each stop's bonus: <c>{ "MissionTime": 300, "stops": [ { "AddTimeToTimer": 20 }, ... ] }</c>.
/// The bus gets its sway joint, the level its rider spawner.</summary>
public static class BusJobBuilder
{
    [MissionJobBuilder("Bus")]
    public static MissionJob? Build(JobBuildContext c)
    {
        // Checked before anything is added, so a refused level leaves the level object and the car
        // unchanged.
        if (c.Targets.Count == 0)
        {
            Log.Error("Bus: level " + c.Level.Name + " has no stops");
            return null;
        }
        var job = c.LevelObject.AddComponent<BusMission>();
        job.carNumBus_Mision = c.CarNumber;
        JsonElement? stops = null;
        if (c.Settings is { ValueKind: JsonValueKind.Object } s)
        {
            // An absent MissionTime silently keeps the job's own value; one that is zero, negative
            // or not a number keeps it too, but is logged.
            if (s.TryGetProperty("MissionTime", out var mt) && mt.ValueKind == JsonValueKind.Number && mt.TryGetDouble(out double t) && t > 0 && double.IsFinite(t)) job.MissionTime = (float)t;
            else if (s.TryGetProperty("MissionTime", out _)) Log.Error("Bus: level " + c.Level.Name + " has a bad MissionTime; using 300 s");
            if (s.TryGetProperty("stops", out var st) && st.ValueKind == JsonValueKind.Array) stops = st;
        }
        for (int i = 0; i < c.Targets.Count; i++)
        {
            var place = new BusMissionPlace { ParkingPlace = c.Targets[i] };
            // Entries pair with targets by index: with three targets and two entries, the third
            // place keeps its initial bonus, unlogged.
            if (stops is { } list && i < list.GetArrayLength() && list[i].ValueKind == JsonValueKind.Object && list[i].TryGetProperty("AddTimeToTimer", out var bonus))
            {
                // Only whole numbers from 0 up pass; 20.5 or -5 is logged.
                if (bonus.ValueKind == JsonValueKind.Number && bonus.TryGetInt32(out int b) && b >= 0) place.AddTimeToTimer = b;
                else Log.Error("Bus: level " + c.Level.Name + " stop " + (i + 1) + " has a bad AddTimeToTimer; using 0 s");
            }
            job.BusPlaces.Add(place);
        }

        var template = PassengerFigure.Factory("Bus passenger template");
        template.Transform.SetParent(c.LevelObject.Transform, false);
        template.SetActive(false);
        job.Character = template;

        if (c.LevelObject.GetComponentInChildren<PedestrianRandomSpawn>(true) == null)
            new SceneObject("Riders", true, c.LevelObject.Transform).AddComponent<PedestrianRandomSpawn>();
        if (c.Car.GetComponentInChildren<BusJoint>(true) == null)
        {
            // BusJoint overwrites its own object's local rotation and looks for the Rigidbody in
            // its parents, hence a separate child of the car.
            var sway = new SceneObject("Sway joint", true, c.Car.Transform);
            sway.Transform.LocalPosition = new System.Numerics.Vector3(0f, 2.2f, 0f);
            sway.AddComponent<BusJoint>();
        }
        return job;
    }
}
