using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>What every level object carries beside its jobs, whatever they are: the star objectives, the finish
/// and failure screens, and a hit counter on each player car. The gameplay scene adds them to each level once.</summary>
public static class LevelExtras
{
    public static void AddTo(SceneObject level, LevelDefinition definition, IEnumerable<SceneObject?> cars)
    {
        if (level.GetComponent<StarsMission>() == null)
        {
            var stars = level.AddComponent<StarsMission>();
            var list = definition.Stars;
            stars.MissionCount = Math.Min(3, list.Count);
            for (int k = 0; k < stars.MissionCount; k++)
            {
                if (!Enum.TryParse<_TargetMissionID>(list[k].Objective, out var id) || !Enum.IsDefined(id))
                {
                    Log.Error("Stars: level " + definition.Name + " names the unknown objective \"" + list[k].Objective + "\"; it cannot be earned");
                    id = _TargetMissionID.FreeRide;
                }
                if (k == 0) { stars.Mission1 = id; stars.Mission1Value = list[k].Value; }
                else if (k == 1) { stars.Mission2 = id; stars.Mission2Value = list[k].Value; }
                else { stars.Mission3 = id; stars.Mission3Value = list[k].Value; }
            }
        }
        if (level.GetComponentInChildren<LevelResultScreens>(true) == null) LevelResultScreens.Build(level);
        // Every player car counts its hits; the roster keeps the counter on only while the car is driven.
        foreach (var car in cars)
            if (car != null && car.GetComponent<CarColliderCounterForStars>() == null) car.AddComponent<CarColliderCounterForStars>();
    }
}
