/*
 * Turns a level's target list and optional JSON settings into a ready TaxiMission component. Build
 * checks the targets, pairs them into passengers, adds a walk-away point from GoPlace for each,
 * and hands the job an inactive figure to clone. Bad settings are logged and replaced by defaults;
 * only too few targets stop the build.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Curbside.Platform;

namespace Curbside.Game.Mission.Taxi;

/// <summary>Puts the taxi job on a level object from the level data. The job's targets come in pairs (pick-up,
/// drop-off); its settings give the full time and each passenger's bonus:
/// <c>{ "MissionTime": 300, "passengers": [ { "AddTimeToTimer": 100 }, ... ] }</c>.</summary>
public static class TaxiJobBuilder
{
    /// <summary>Metres a passenger who got out walks along the kerb before he is gone.</summary>
    public const float WalkAwayDistance = 9f;

    [MissionJobBuilder("Taxi")]
    public static MissionJob? Build(JobBuildContext c)
    {
        var targets = c.Targets;
        // Checked before AddComponent, so a refused level is left without a half-built job.
        if (targets.Count < 2)
        {
            Log.Error("Taxi: level " + c.Level.Name + " has " + targets.Count + " targets; a passenger needs a pick-up and a drop-off");
            return null;
        }
        if (targets.Count % 2 == 1)
            Log.Warning("Taxi: level " + c.Level.Name + " has an odd number of targets; the last one is not used");

        var job = c.LevelObject.AddComponent<TaxiMission>();
        job.carNumTaxi_Mision = c.CarNumber;
        float time = 300f;
        JsonElement? passengers = null;
        if (c.Settings is { ValueKind: JsonValueKind.Object } s)
        {
            // The kind is tested first because TryGetDouble throws on a non-number. A missing
            // MissionTime keeps 300 silently; zero, negative or non-numeric ones are logged.
            if (s.TryGetProperty("MissionTime", out var mt) && mt.ValueKind == JsonValueKind.Number && mt.TryGetDouble(out double t) && t > 0 && double.IsFinite(t)) time = (float)t;
            else if (s.TryGetProperty("MissionTime", out _)) Log.Error("Taxi: level " + c.Level.Name + " has a bad MissionTime; using 300 s");
            if (s.TryGetProperty("passengers", out var p) && p.ValueKind == JsonValueKind.Array) passengers = p;
        }
        job.MissionTime = time;

        // Integer division drops an unpaired last target: five targets give two passengers, using
        // indexes 0 to 3.
        int n = targets.Count / 2;
        for (int i = 0; i < n; i++)
        {
            var place = new TaxiPedPlace { PedEntryPlace = targets[2 * i], PedExitPlace = targets[2 * i + 1] };
            if (passengers is { } list && i < list.GetArrayLength() && list[i].ValueKind == JsonValueKind.Object
                && list[i].TryGetProperty("AddTimeToTimer", out var bonus))
            {
                // A fraction such as 100.5 fails TryGetInt32 and leaves the default in
                // TaxiPedPlace.
                if (bonus.ValueKind == JsonValueKind.Number && bonus.TryGetInt32(out int b) && b >= 0) place.AddTimeToTimer = b;
                else Log.Error("Taxi: level " + c.Level.Name + " passenger " + (i + 1) + " has a bad AddTimeToTimer; using 100 s");
            }
            place.PedGoPlace = GoPlace(c.LevelObject, place.PedExitPlace, i);
            job.PedsPlaces.Add(place);
        }
        // Must follow the loop, since it flattens PedsPlaces into the list the job drives through.
        job.BuildTargets();

        var template = PassengerFigure.Factory("Passenger template");
        template.Transform.SetParent(c.LevelObject.Transform, false);
        // The template stays hidden; TaxiMission activates the copies it makes.
        template.SetActive(false);
        job.Character = template;
        return job;
    }

    /// <summary>Where the passenger walks after getting out: along the kerb from where he stands.</summary>
    private static SceneObject? GoPlace(SceneObject level, SceneObject? exit, int index)
    {
        if (exit == null) return null;
        var go = new SceneObject("Passenger " + (index + 1).ToString(CultureInfo.InvariantCulture) + " goes", true, level.Transform);
        var t = exit.Transform;
        // Uses the same absolute heading as the job's drop-off spawn, so the walk starts where the
        // figure appears. Beside returns null from 360 up, and the target's own position then
        // serves.
        var standing = TaxiMission.Beside(t.Position, MathF.Abs(t.Heading)) ?? t.Position;
        var forward = t.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-6f) forward = Vector3.Normalize(forward);
        // TaxiMission removes him within 2.7 m of this point, so he walks about 6.3 m of the 9.
        go.Transform.Position = standing + forward * WalkAwayDistance;
        return go;
    }
}
