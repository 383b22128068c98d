using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission;

/// <summary>A plain chain of parking targets: park on each in turn, then on the car's finish plane. The
/// simplest job a level can carry (job type "Route").</summary>
public sealed class RouteMission : MissionJob
{
    public bool Route_mission = true;
    public int carNumRoute_Mision = 1;
    public List<SceneObject?> parkingPlaceForRoute = new();
    /// <summary>Physics steps to stay on each target.</summary>
    public int Route_Timer_ToStay = 80;
    public IconContainerEnum TargetIcon = IconContainerEnum.Point;
    /// <summary>Index of the active target.</summary>
    public int CurrentPlace;

    public override MissionJobKind Kind => MissionJobKind.Route;
    public override bool UsesJob => Route_mission;
    public override int CarNumber => carNumRoute_Mision;
    public override IReadOnlyList<SceneObject?> Targets => parkingPlaceForRoute;
    public override int StaySteps(GameManager controller) => Route_Timer_ToStay;
    public override IconContainerEnum? MarkerIcon(int index) => TargetIcon;
    public override int Measure => parkingPlaceForRoute.Count;

    protected override void OnCreate()
    {
        if (carNumRoute_Mision == 0) carNumRoute_Mision = 1;
        foreach (var t in parkingPlaceForRoute)
            if (t != null) t.SetActive(false);
    }

    /// <summary>Shows the active target only.</summary>
    public override void Check()
    {
        for (int i = 0; i < parkingPlaceForRoute.Count; i++)
        {
            var t = parkingPlaceForRoute[i];
            if (t == null) continue;
            t.SetActive(i == CurrentPlace);
            if (i == CurrentPlace && t.GetComponent<MapMarker>() is { } marker) marker.Show();
        }
    }

    public override void ChangePlane()
    {
        if (CurrentPlace < parkingPlaceForRoute.Count && parkingPlaceForRoute[CurrentPlace] is { } done) done.SetActive(false);
        CurrentPlace += 1;
        if (CurrentPlace < parkingPlaceForRoute.Count)
        {
            Check();
            Data.Mision_fillAmount = (float)CurrentPlace / parkingPlaceForRoute.Count;
            return;
        }
        Data.Mision_fillAmount = 1f;
        GameManager.Mision = false;
        Running = false;
        var roster = Engine.FindFirst<PlayerCarConfig>();
        if (roster != null) roster.ChangeFinishPlane();
    }
}
