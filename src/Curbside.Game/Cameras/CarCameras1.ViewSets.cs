/*
 * Keeps a distance, height and pitch triple for each job and follow view, and moves them in two
 * steps. SetJobSet writes a job's stored triples; LoadSet copies them into the live Cam1 to Cam3
 * fields, which ViewValues reads when SetUp or SetCamera needs a view's numbers. SetUp loads the
 * running job's set, and LoadTowSet swaps between the three tow sets while driving. Storing
 * changes nothing on screen by itself, so a set has to be stored before it is loaded, or loaded
 * again afterwards.
 */
namespace Curbside.Game.Cameras;

public partial class CarCameras1
{
    // Per-job view sets; the gameplay scene sets the values each job is framed with.
    public float Taxi_Cam1Distance = 10f, Taxi_Cam1Height = 7f, Taxi_Cam1PitchAngle = -4f;
    /// <summary>
    /// The pitch value is not applied as degrees: PositionCamera adds it to the height and looks at
    /// the point that far above the car. With height 7 and pitch -4, and MathLerpT at 1, the camera
    /// looks at a point 3 above the car.
    /// </summary>
    public float Taxi_Cam2Distance = 10f, Taxi_Cam2Height = 7f, Taxi_Cam2PitchAngle = -4f;
    /// <summary>
    /// View 3 stays behind the car even in reverse, because PositionCamera zeroes the yaw for it,
    /// and it drops to view 1 when a building blocks the sight.
    /// </summary>
    public float Taxi_Cam3Distance = 10f, Taxi_Cam3Height = 7f, Taxi_Cam3PitchAngle = -4f;
    public float Ambulace_Cam1Distance = 10f, Ambulace_Cam1Height = 7f, Ambulace_Cam1PitchAngle = -4f;
    public float Ambulace_Cam2Distance = 10f, Ambulace_Cam2Height = 7f, Ambulace_Cam2PitchAngle = -4f;
    public float Ambulace_Cam3Distance = 10f, Ambulace_Cam3Height = 7f, Ambulace_Cam3PitchAngle = -4f;
    public float Fire_Cam1Distance = 10f, Fire_Cam1Height = 7f, Fire_Cam1PitchAngle = -4f;
    /// <summary>
    /// In the fire and bus jobs CheckBuildings forces view 2 while a building hides the car, so
    /// these values must suit tight places as well as the player's own choice.
    /// </summary>
    public float Fire_Cam2Distance = 10f, Fire_Cam2Height = 7f, Fire_Cam2PitchAngle = -4f;
    public float Fire_Cam3Distance = 10f, Fire_Cam3Height = 7f, Fire_Cam3PitchAngle = -4f;
    public float Bus_Cam1Distance = 10f, Bus_Cam1Height = 7f, Bus_Cam1PitchAngle = -4f;
    public float Bus_Cam2Distance = 10f, Bus_Cam2Height = 7f, Bus_Cam2PitchAngle = -4f;
    public float Bus_Cam3Distance = 10f, Bus_Cam3Height = 7f, Bus_Cam3PitchAngle = -4f;
    public float Tow_Cam1Distance = 10f, Tow_Cam1Height = 7f, Tow_Cam1PitchAngle = -4f;
    public float Tow_Cam2Distance = 10f, Tow_Cam2Height = 7f, Tow_Cam2PitchAngle = -4f;
    public float Tow_Cam3Distance = 10f, Tow_Cam3Height = 7f, Tow_Cam3PitchAngle = -4f;
    /// <summary>
    /// Used while TowConnected returns true and the camera is not turned round for reversing.
    /// </summary>
    public float Tow_Towed_Cam1Distance = 10f, Tow_Towed_Cam1Height = 7f, Tow_Towed_Cam1PitchAngle = -4f;
    public float Tow_Towed_Cam2Distance = 10f, Tow_Towed_Cam2Height = 7f, Tow_Towed_Cam2PitchAngle = -4f;
    public float Tow_Towed_Cam3Distance = 10f, Tow_Towed_Cam3Height = 7f, Tow_Towed_Cam3PitchAngle = -4f;
    public float Tow_Towed_Back_Cam1Distance = 10f, Tow_Towed_Back_Cam1Height = 7f, Tow_Towed_Back_Cam1PitchAngle = -4f;
    public float Tow_Towed_Back_Cam2Distance = 10f, Tow_Towed_Back_Cam2Height = 7f, Tow_Towed_Back_Cam2PitchAngle = -4f;
    /// <summary>
    /// View 3 holds yawAngle at 0, which UpdateTowSet takes as not reversing, so it soon leaves
    /// this set and these values serve only briefly as blend targets.
    /// </summary>
    public float Tow_Towed_Back_Cam3Distance = 10f, Tow_Towed_Back_Cam3Height = 7f, Tow_Towed_Back_Cam3PitchAngle = -4f;
    public float OffRoad_Cam1Distance = 10f, OffRoad_Cam1Height = 7f, OffRoad_Cam1PitchAngle = -4f;
    public float OffRoad_Cam2Distance = 10f, OffRoad_Cam2Height = 7f, OffRoad_Cam2PitchAngle = -4f;
    public float OffRoad_Cam3Distance = 10f, OffRoad_Cam3Height = 7f, OffRoad_Cam3PitchAngle = -4f;
    /// <summary>
    /// View 0 is the finish orbit. SetUp copies this triple into Cam0 itself, as neither LoadSet
    /// nor SetJobSet handles it.
    /// </summary>
    public float Fire_Cam0Distance = 10f, Fire_Cam0Height = 7f, Fire_Cam0PitchAngle = -4f;

    /// <summary>The job names that have a view set.</summary>
    public static readonly string[] ViewSetNames = { "Taxi", "Ambulace", "Fire", "Bus", "Tow", "Tow_Towed", "Tow_Towed_Back", "OffRoad" };

    /// <summary>Copies a job's view set into the three follow views; a name without a set leaves them.</summary>
    public bool LoadSet(string job)
    {
        // The match is exact and case-sensitive. Only the Cam1 to Cam3 fields change here; the
        // current distance, height and pitch stay until the caller applies a view, as LoadTowSet
        // does with SetCamera and SetUp with ViewValues.
        switch (job)
        {
            case "Taxi":
                Cam1Distance = Taxi_Cam1Distance; Cam1Height = Taxi_Cam1Height; Cam1PitchAngle = Taxi_Cam1PitchAngle;
                Cam2Distance = Taxi_Cam2Distance; Cam2Height = Taxi_Cam2Height; Cam2PitchAngle = Taxi_Cam2PitchAngle;
                Cam3Distance = Taxi_Cam3Distance; Cam3Height = Taxi_Cam3Height; Cam3PitchAngle = Taxi_Cam3PitchAngle;
                return true;
            case "Ambulace":
                Cam1Distance = Ambulace_Cam1Distance; Cam1Height = Ambulace_Cam1Height; Cam1PitchAngle = Ambulace_Cam1PitchAngle;
                Cam2Distance = Ambulace_Cam2Distance; Cam2Height = Ambulace_Cam2Height; Cam2PitchAngle = Ambulace_Cam2PitchAngle;
                Cam3Distance = Ambulace_Cam3Distance; Cam3Height = Ambulace_Cam3Height; Cam3PitchAngle = Ambulace_Cam3PitchAngle;
                return true;
            case "Fire":
                Cam1Distance = Fire_Cam1Distance; Cam1Height = Fire_Cam1Height; Cam1PitchAngle = Fire_Cam1PitchAngle;
                Cam2Distance = Fire_Cam2Distance; Cam2Height = Fire_Cam2Height; Cam2PitchAngle = Fire_Cam2PitchAngle;
                Cam3Distance = Fire_Cam3Distance; Cam3Height = Fire_Cam3Height; Cam3PitchAngle = Fire_Cam3PitchAngle;
                return true;
            case "Bus":
                Cam1Distance = Bus_Cam1Distance; Cam1Height = Bus_Cam1Height; Cam1PitchAngle = Bus_Cam1PitchAngle;
                Cam2Distance = Bus_Cam2Distance; Cam2Height = Bus_Cam2Height; Cam2PitchAngle = Bus_Cam2PitchAngle;
                Cam3Distance = Bus_Cam3Distance; Cam3Height = Bus_Cam3Height; Cam3PitchAngle = Bus_Cam3PitchAngle;
                return true;
            // Besides being the tow job's starting set, this is the step between Tow_Towed_Back
            // and Tow_Towed, and the set restored when the car comes off the hook.
            case "Tow":
                Cam1Distance = Tow_Cam1Distance; Cam1Height = Tow_Cam1Height; Cam1PitchAngle = Tow_Cam1PitchAngle;
                Cam2Distance = Tow_Cam2Distance; Cam2Height = Tow_Cam2Height; Cam2PitchAngle = Tow_Cam2PitchAngle;
                Cam3Distance = Tow_Cam3Distance; Cam3Height = Tow_Cam3Height; Cam3PitchAngle = Tow_Cam3PitchAngle;
                return true;
            // The swap is blended by the SetCamera call that follows. Going from distance 10 to a
            // stored 15 at a ChangeStep of 0.04 per second, the camera is at 11 after 5 seconds
            // and arrives after 25.
            case "Tow_Towed":
                Cam1Distance = Tow_Towed_Cam1Distance; Cam1Height = Tow_Towed_Cam1Height; Cam1PitchAngle = Tow_Towed_Cam1PitchAngle;
                Cam2Distance = Tow_Towed_Cam2Distance; Cam2Height = Tow_Towed_Cam2Height; Cam2PitchAngle = Tow_Towed_Cam2PitchAngle;
                Cam3Distance = Tow_Towed_Cam3Distance; Cam3Height = Tow_Towed_Cam3Height; Cam3PitchAngle = Tow_Towed_Cam3PitchAngle;
                return true;
            case "Tow_Towed_Back":
                Cam1Distance = Tow_Towed_Back_Cam1Distance; Cam1Height = Tow_Towed_Back_Cam1Height; Cam1PitchAngle = Tow_Towed_Back_Cam1PitchAngle;
                Cam2Distance = Tow_Towed_Back_Cam2Distance; Cam2Height = Tow_Towed_Back_Cam2Height; Cam2PitchAngle = Tow_Towed_Back_Cam2PitchAngle;
                Cam3Distance = Tow_Towed_Back_Cam3Distance; Cam3Height = Tow_Towed_Back_Cam3Height; Cam3PitchAngle = Tow_Towed_Back_Cam3PitchAngle;
                return true;
            case "OffRoad":
                Cam1Distance = OffRoad_Cam1Distance; Cam1Height = OffRoad_Cam1Height; Cam1PitchAngle = OffRoad_Cam1PitchAngle;
                Cam2Distance = OffRoad_Cam2Distance; Cam2Height = OffRoad_Cam2Height; Cam2PitchAngle = OffRoad_Cam2PitchAngle;
                Cam3Distance = OffRoad_Cam3Distance; Cam3Height = OffRoad_Cam3Height; Cam3PitchAngle = OffRoad_Cam3PitchAngle;
                return true;
            // A null or unknown name lands here with nothing written. SetUp passes an empty name
            // when no job is running, so the live views keep the values they had.
            default:
                return false;
        }
    }

    /// <summary>Sets all three views of a job's set at once (distance, height, pitch per view).</summary>
    public void SetJobSet(string job, (float Distance, float Height, float Pitch) v1, (float Distance, float Height, float Pitch) v2, (float Distance, float Height, float Pitch) v3)
    {
        // There is no default case and no result, so an unknown name is ignored silently. A new
        // set needs its fields, an entry in ViewSetNames and a case in both switches, and the
        // compiler checks none of that.
        switch (job)
        {
            // The triples are assigned by position, and all three parts are floats, so a swapped
            // order would still compile. A v1 of (12, 6, -3) gives view 1 distance 12, height 6
            // and pitch -3.
            case "Taxi":
                (Taxi_Cam1Distance, Taxi_Cam1Height, Taxi_Cam1PitchAngle) = v1;
                (Taxi_Cam2Distance, Taxi_Cam2Height, Taxi_Cam2PitchAngle) = v2;
                (Taxi_Cam3Distance, Taxi_Cam3Height, Taxi_Cam3PitchAngle) = v3;
                break;
            case "Ambulace":
                (Ambulace_Cam1Distance, Ambulace_Cam1Height, Ambulace_Cam1PitchAngle) = v1;
                (Ambulace_Cam2Distance, Ambulace_Cam2Height, Ambulace_Cam2PitchAngle) = v2;
                (Ambulace_Cam3Distance, Ambulace_Cam3Height, Ambulace_Cam3PitchAngle) = v3;
                break;
            case "Fire":
                (Fire_Cam1Distance, Fire_Cam1Height, Fire_Cam1PitchAngle) = v1;
                (Fire_Cam2Distance, Fire_Cam2Height, Fire_Cam2PitchAngle) = v2;
                (Fire_Cam3Distance, Fire_Cam3Height, Fire_Cam3PitchAngle) = v3;
                break;
            case "Bus":
                (Bus_Cam1Distance, Bus_Cam1Height, Bus_Cam1PitchAngle) = v1;
                (Bus_Cam2Distance, Bus_Cam2Height, Bus_Cam2PitchAngle) = v2;
                (Bus_Cam3Distance, Bus_Cam3Height, Bus_Cam3PitchAngle) = v3;
                break;
            case "Tow":
                (Tow_Cam1Distance, Tow_Cam1Height, Tow_Cam1PitchAngle) = v1;
                (Tow_Cam2Distance, Tow_Cam2Height, Tow_Cam2PitchAngle) = v2;
                (Tow_Cam3Distance, Tow_Cam3Height, Tow_Cam3PitchAngle) = v3;
                break;
            // Values stored while this set is already live show only after the next LoadSet, for
            // example when the driver reverses and then pulls forward again.
            case "Tow_Towed":
                (Tow_Towed_Cam1Distance, Tow_Towed_Cam1Height, Tow_Towed_Cam1PitchAngle) = v1;
                (Tow_Towed_Cam2Distance, Tow_Towed_Cam2Height, Tow_Towed_Cam2PitchAngle) = v2;
                (Tow_Towed_Cam3Distance, Tow_Towed_Cam3Height, Tow_Towed_Cam3PitchAngle) = v3;
                break;
            case "Tow_Towed_Back":
                (Tow_Towed_Back_Cam1Distance, Tow_Towed_Back_Cam1Height, Tow_Towed_Back_Cam1PitchAngle) = v1;
                (Tow_Towed_Back_Cam2Distance, Tow_Towed_Back_Cam2Height, Tow_Towed_Back_Cam2PitchAngle) = v2;
                (Tow_Towed_Back_Cam3Distance, Tow_Towed_Back_Cam3Height, Tow_Towed_Back_Cam3PitchAngle) = v3;
                break;
            case "OffRoad":
                (OffRoad_Cam1Distance, OffRoad_Cam1Height, OffRoad_Cam1PitchAngle) = v1;
                (OffRoad_Cam2Distance, OffRoad_Cam2Height, OffRoad_Cam2PitchAngle) = v2;
                (OffRoad_Cam3Distance, OffRoad_Cam3Height, OffRoad_Cam3PitchAngle) = v3;
                break;
        }
    }
}
