using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>Plans drives over the lane network: the way along the lanes to a lane point behind a parking bay
/// and straight into it. The autopilot uses it for every target; a job's scripted car or a traffic car pulling
/// into a bay can use it the same way, and follow the result with a <see cref="PathFollower"/>.</summary>
public static class LanePlanner
{
    /// <summary>Metres beside a bay's line beyond which an approach lane lies across the street from it.</summary>
    public const float FarKerbSide = 4.5f;
    /// <summary>Metres of lanes a far-kerb approach counts as, over its length.</summary>
    public const float FarKerbCost = 150f;

    /// <summary>Fills <paramref name="path"/> (cleared first) with the way from a car at <paramref name="start"/>
    /// facing <paramref name="fromHeading"/> into the bay at <paramref name="bay"/>: the shortest lanes to a point
    /// behind the bay, the straight run in, the bay and a point 3 m beyond it to aim through. A bay may be
    /// entered facing either way; the answer is true when the plan enters it facing opposite its heading.
    /// Without lanes (or none near) the path is the straight run in alone.</summary>
    public static bool PlanIntoBay(AutopilotRoadMap? roads, Vector3 start, float fromHeading, Vector3 bay, float heading, List<Vector3> path, bool turnAround = false, float maxTurn = 60f, bool straightIn = true)
    {
        path.Clear();
        bool reversedParking;

        float lead = 12f;
        List<int> best = new();
        float bestLength = float.PositiveInfinity;
        bool bestReversed = false;
        if (roads != null)
        {
            int entry = roads.Entry(start, fromHeading, turnAround: turnAround, maxTurn: maxTurn);
            foreach (bool rev in new[] { false, true })
            {
                float h = rev ? Euler.Wrap360(heading + 180f) : heading;
                var goals = roads.Approaches(bay, h);
                var lanes = roads.Path(entry, goals);
                if (lanes.Count == 0) continue;
                float length = 0f;
                for (int i = 1; i < lanes.Count; i++) length += Vector3.Distance(roads.Position(lanes[i - 1]), roads.Position(lanes[i]));
                // A bay on the far kerb is reached across the oncoming lane, where traffic stops for the car
                // half across it and the car waits for the traffic: worth a detour round the block to come up
                // on the bay's own side.
                var last = AutopilotRoadMap.Flat(roads.Position(lanes[^1]) - bay);
                var axis = AutopilotRoadMap.Direction(h);
                if (MathF.Abs(last.X * axis.Z - last.Z * axis.X) > FarKerbSide) length += FarKerbCost;
                if (length < bestLength)
                {
                    bestLength = length;
                    best = lanes;
                    bestReversed = rev;
                }
            }
        }
        if (roads != null && best.Count == 0)
        {
            // No lane runs straight into the bay (a yard or a car park): drive to the lane point nearest it and
            // turn in from there, facing the bay the way the turn in leads.
            best = roads.Path(roads.Entry(start, fromHeading, turnAround: turnAround, maxTurn: maxTurn), roads.Nearest(bay));
            if (best.Count > 0)
            {
                var fromLane = AutopilotRoadMap.Flat(bay - roads.Position(best[^1]));
                var axis = AutopilotRoadMap.Direction(heading);
                bestReversed = Vector3.Dot(fromLane, axis) < 0f;
                // The straight run in starts on the street the lane runs along, not beyond it.
                lead = Math.Clamp(MathF.Abs(Vector3.Dot(fromLane, axis)), 4f, 12f);
            }
        }
        reversedParking = bestReversed;
        var dir = AutopilotRoadMap.Direction(heading) * (reversedParking ? -1f : 1f);
        var toBay = AutopilotRoadMap.Flat(bay - start);
        bool closeAndLined = straightIn && Vector3.Dot(AutopilotRoadMap.Flat(start - bay), dir) < -4f
            && MathF.Abs(Vector3.Dot(toBay, new Vector3(dir.Z, 0f, -dir.X))) < 3f && toBay.Length() < 40f;
        if (!closeAndLined)
            foreach (int n in best) path.Add(roads!.Position(n));
        // Drop lane points on the bay's own line that lie inside the straight run in; points on a street
        // across it are kept, so the car turns in where the streets meet rather than cutting the corner.
        while (path.Count > 0)
        {
            var off = AutopilotRoadMap.Flat(path[^1] - bay);
            float ahead = Vector3.Dot(off, dir);
            float across = MathF.Abs(off.X * dir.Z - off.Z * dir.X);
            if (ahead > -lead && across < 4f) path.RemoveAt(path.Count - 1);
            else break;
        }
        path.Add(bay - dir * lead);
        if (lead > 6f) path.Add(bay - dir * 5f);
        path.Add(bay);
        path.Add(bay + dir * 3f);
        return reversedParking;
    }
}
