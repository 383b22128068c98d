using System.Numerics;
using Curbside.Game.Controls;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Cameras;

/// <summary>
/// The gameplay camera: follows the driven car from behind at one of three player-chosen distances, turns
/// round while the car reverses, blends between views, pulls in front of buildings that would hide the car,
/// uses per-job view sets, frames the fire while the water cannon is used and circles the car once the level
/// is finished. It moves in the late-frame hook, after the cars have moved.
/// </summary>
public partial class CarCameras1 : Component, ICameraStage
{
    public float rotationDamping = 3f;
    /// <summary>Blend speed between views, share of the whole blend per second.</summary>
    public float ChangeStep = 0.04f;

    public float Cam1Distance = 10f, Cam1Height = 7f, Cam1PitchAngle = -4f;
    public float Cam2Distance = 10f, Cam2Height = 7f, Cam2PitchAngle = -4f;
    public float Cam3Distance = 10f, Cam3Height = 7f, Cam3PitchAngle = -4f;
    public float Cam0Distance = 10f, Cam0Height = 7f, Cam0PitchAngle = -4f;
    /// <summary>Finish orbit speed, degrees per second.</summary>
    public float Cam0RotateSpeed = 1f;

    public bool locked;
    public float xSpeed = 10f, ySpeed = 10f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 4f, distanceMax = 30f;
    public float damping = 10f;
    public float Sdamping = 2f;

    /// <summary>The scene object of the fire being fought, set by the fire job.</summary>
    public static SceneObject? FirePlace;

    /// <summary>The water cannon is in use; the fire job plugs its flag in here.</summary>
    public static Func<bool> FireCannonInUse = () => false;

    /// <summary>A car hangs on the tow hook; the tow job plugs its flag in here.</summary>
    public static Func<bool> TowConnected = () => false;

    /// <summary>The car hanging on the tow hook, which the line of sight looks through like the own car.</summary>
    public static Func<SceneObject?> TowedCar = () => null;

    // State.
    public SceneObject? target;
    public SceneObject? mtarget;
    public Transform? mTransform;
    public string CarName = "";
    /// <summary>Current view: 0 finish orbit, 1..3 follow views, 4 orbit view, 6 map view.</summary>
    public int index = 1;
    /// <summary>The follow view the player chose.</summary>
    public int tempindex = 1;
    public float distance = 10f, height = 7f, pitchAngle = -4f;
    public float yawAngle;
    public float LastCamDistance, LastCamHeight, LastCamPitchAngle;
    public float TargetCamDistance = 10f, TargetCamHeight = 7f, TargetCamPitchAngle = -4f;
    public float MathLerpCamMove = 1f;
    public float MathLerpT = 1f;
    public float TimerT;
    public float x, y;
    public Vector3 angles;
    public float currentYawRotationAngle, wantedYawRotationAngle;
    public bool mouseOrbit;
    public bool mapCamera;
    public bool IsFireMission, IsBusMission, IsTowMission;
    public bool IsTowed;
    public bool isBackCamera;
    /// <summary>A building in the line of sight forced view 2.</summary>
    public bool hitbuilding;

    private enum TowSet { None, Tow, Towed, TowedBack }
    private TowSet towSet;
    private bool finishOrbitStarted;
    private Vector2 lastPointer;
    private bool pointerWasHeld;

    /// <summary>How many follow views the button cycles through; the keyboard also reaches the orbit view.</summary>
    public const int FollowViews = 3;

    protected override void OnEnable() => PlayerCarConfig.DrivenCarChanged += OnDrivenCarChanged;
    protected override void OnDisable() => PlayerCarConfig.DrivenCarChanged -= OnDrivenCarChanged;

    private void OnDrivenCarChanged(SceneObject car) => StartCam();

    protected override void OnFirstFrame() => SetUp();

    /// <summary>Reads the job, loads its view set, takes the car and the player's stored view and places the
    /// camera at once.</summary>
    public void SetUp()
    {
        mTransform = Transform;
        // The running job's definition names its view set; the fire, bus and tow sets frame in ways of their own.
        CarName = Curbside.Game.Mission.Jobs.JobCatalog.Running()?.CameraViews ?? "";
        IsFireMission = CarName == "Fire";
        IsBusMission = CarName == "Bus";
        IsTowMission = CarName == "Tow";

        LoadSet(CarName);
        towSet = IsTowMission ? TowSet.Tow : TowSet.None;
        if (CarName == "Fire") { Cam0Distance = Fire_Cam0Distance; Cam0Height = Fire_Cam0Height; Cam0PitchAngle = Fire_Cam0PitchAngle; }

        index = 1;
        target = mtarget = Data.CamPlayer;
        distance = Cam1Distance; height = Cam1Height; pitchAngle = Cam1PitchAngle;
        hitbuilding = false;
        finishOrbitStarted = false;
        TimerT = 0f;
        MathLerpT = 1f;

        if (!Prefs.HasKey(SaveKeys.CameraIndex)) Prefs.SetInt(SaveKeys.CameraIndex, 1);
        int stored = Prefs.GetInt(SaveKeys.CameraIndex, 1);
        tempindex = index = stored is >= 1 and <= FollowViews ? stored : 1;
        ViewValues(index, out distance, out height, out pitchAngle);

        // The first placement is immediate: no swing in from wherever the camera stood.
        if (target != null)
        {
            float carYaw = target.Transform.Heading;
            Transform.Rotation = Euler.FromHeading(carYaw + (Data.ReversActive && index is 1 or 2 ? 180f : 0f));
        }
        CameraUpdate(0f);
        MathLerpCamMove = 0f;
        SetCamera(index, storeChoice: false);
    }

    /// <summary>Restarts the camera for a newly driven car.</summary>
    public void StartCam()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Data.ReversActive = false;
        yawAngle = 0f;
        SetUp();
    }

    /// <summary>The camera button: the next follow view, after the last back to the first.</summary>
    public void CameraSwitch() => StepView(FollowViews);

    private void StepView(int last)
    {
        index++;
        if (index > last || index < 1) index = 1;
        tempindex = index;
        SetCamera(index, storeChoice: true);
    }

    protected override void OnFrame()
    {
        if (HardwareInput.Current.GetKeyDown(KeyCode.C)) StepView(4);
    }

    protected override void OnLateFrame() => CameraUpdate(GameTime.DeltaTime);

    /// <summary>Applies a view: its blend targets, and for the follow views the store when the player chose
    /// it (a view forced by the surroundings is never remembered as the player's).</summary>
    public void SetCamera(int view, bool storeChoice = false)
    {
        mouseOrbit = false;
        mapCamera = false;
        if (view == 4)
        {
            mouseOrbit = true;
            if (distance < distanceMin || distance > distanceMax) distance = 10f;
            var e = Transform.EulerAngles;
            x = e.Y;
            y = e.X > 180f ? e.X - 360f : e.X;
        }
        else if (view == 6)
        {
            height = pitchAngle = yawAngle = distance = 0f;
            mapCamera = true;
        }

        LastCamDistance = distance;
        LastCamHeight = height;
        LastCamPitchAngle = pitchAngle;
        if (view is >= 0 and <= FollowViews)
        {
            ViewValues(view, out TargetCamDistance, out TargetCamHeight, out TargetCamPitchAngle);
            if (view >= 1 && storeChoice && Prefs.GetInt(SaveKeys.CameraIndex, 1) != view) Prefs.SetInt(SaveKeys.CameraIndex, view);
        }
        else
        {
            TargetCamDistance = distance;
            TargetCamHeight = height;
            TargetCamPitchAngle = pitchAngle;
        }
        MathLerpCamMove = 0f;
    }

    private void ViewValues(int view, out float d, out float h, out float p)
    {
        switch (view)
        {
            case 0: d = Cam0Distance; h = Cam0Height; p = Cam0PitchAngle; break;
            case 2: d = Cam2Distance; h = Cam2Height; p = Cam2PitchAngle; break;
            case 3: d = Cam3Distance; h = Cam3Height; p = Cam3PitchAngle; break;
            default: d = Cam1Distance; h = Cam1Height; p = Cam1PitchAngle; break;
        }
    }

    /// <summary>One late-frame step of the camera over <paramref name="dt"/> seconds of game time.</summary>
    public void CameraUpdate(float dt)
    {
        mTransform = Transform;
        if (Data.LevelFinished) index = 0;
        if (index == 0 && !finishOrbitStarted)
        {
            // The orbit starts where the camera stands, then circles slowly.
            finishOrbitStarted = true;
            x = 0f;
            y = Transform.Heading;
            SetCamera(0);
        }

        if (MathLerpCamMove < 1f) MathLerpCamMove = MathF.Min(1f, MathLerpCamMove + ChangeStep * dt);
        if (mouseOrbit)
            distance = Math.Clamp(distance - 5f * HardwareInput.Current.ScrollWheel, distanceMin, distanceMax);
        else
            distance = MathUtil.Lerp(LastCamDistance, TargetCamDistance, MathLerpCamMove);
        height = MathUtil.Lerp(LastCamHeight, TargetCamHeight, MathLerpCamMove);
        pitchAngle = MathUtil.Lerp(LastCamPitchAngle, TargetCamPitchAngle, MathLerpCamMove);

        target = mtarget = Data.CamPlayer;
        if (target == null) return;

        if (!IsFireMission || hitbuilding)
        {
            if (IsTowMission) UpdateTowSet();
            PositionCamera(dt);
            return;
        }

        bool cannon = FireCannonInUse();
        if (cannon)
        {
            Data.ReversActive = false;
            if (TimerT < 1f) PositionCamera(dt);
            TimerT = MathF.Min(1f, TimerT + dt);
            if (TimerT >= 1f && FirePlace != null)
            {
                target = FirePlace;
                FireView(dt);
                MathLerpT = 0f;
            }
            else if (TimerT >= 1f) PositionCamera(dt);
        }
        else
        {
            TimerT = MathF.Max(0f, TimerT - dt);
            if (TimerT <= 0f)
            {
                PositionCamera(dt);
                MathLerpT = MathF.Min(1f, MathLerpT + dt * 0.5f);
            }
        }
        // The fire job keeps re-aiming its blend every frame; nothing of that is the player's choice.
        SetCamera(index);
    }

    private void UpdateTowSet()
    {
        bool connected = TowConnected();
        bool reversing = yawAngle != 0f;
        IsTowed = connected;
        if (connected)
        {
            if (towSet is TowSet.None or TowSet.Tow) LoadTowSet(TowSet.Towed);
            else if (reversing && towSet != TowSet.TowedBack) LoadTowSet(TowSet.TowedBack);
            // Back to the plain tow set first; the towed set follows on the next frame.
            else if (!reversing && towSet == TowSet.TowedBack) LoadTowSet(TowSet.Tow);
        }
        else if (towSet is TowSet.Towed or TowSet.TowedBack)
        {
            LoadTowSet(TowSet.Tow);
        }
    }

    private void LoadTowSet(TowSet set)
    {
        towSet = set;
        LoadSet(set switch { TowSet.Towed => "Tow_Towed", TowSet.TowedBack => "Tow_Towed_Back", _ => "Tow" });
        SetCamera(index);
    }

    /// <summary>Where the followed car is drawn (smoothed between physics steps when it offers that).</summary>
    public static (Vector3 Position, Quaternion Rotation, float Heading) DrawnPose(SceneObject car)
    {
        if (car.GetComponent<IVisualPose>() is { } v)
        {
            var rot = v.VisualRotation;
            return (v.VisualPosition, rot, Euler.HeadingOf(Vector3.Transform(Vector3.UnitZ, rot)));
        }
        var t = car.Transform;
        return (t.Position, t.Rotation, t.Heading);
    }

    private void PositionCamera(float dt)
    {
        var (carPos, carRot, carHeading) = DrawnPose(target!);
        bool cannon = IsFireMission && FireCannonInUse();
        yawAngle = Data.ReversActive ? 180f : 0f;
        if (cannon) { yawAngle = 0f; Data.ReversActive = false; }
        if (index is 3 or 4) yawAngle = 0f;
        isBackCamera = yawAngle != 0f;

        if (mouseOrbit)
        {
            PointerOrbit.Drag(ref x, ref y, ref lastPointer, ref pointerWasHeld, xSpeed, ySpeed);
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            var wanted = Euler.ToQuaternion(y, x, 0f);
            var rot = MathUtil.Slerp(Transform.Rotation, wanted, MathUtil.SmoothFactor(damping, dt));
            Transform.SetPositionAndRotation(carPos + Vector3.Transform(new Vector3(0f, 0f, -distance), rot), rot);
            return;
        }

        Vector3 pos;
        if (index != 0)
        {
            wantedYawRotationAngle = carHeading + yawAngle;
            currentYawRotationAngle = Transform.Heading;
            float k = dt <= 0f ? 1f : MathUtil.SmoothFactor(rotationDamping, dt);
            currentYawRotationAngle += Euler.DeltaAngle(currentYawRotationAngle, wantedYawRotationAngle) * k;
            var back = Vector3.Transform(Vector3.UnitZ, Euler.FromHeading(currentYawRotationAngle));
            pos = carPos - back * distance;
            pos = CheckBuildings(carPos, back, pos);
        }
        else
        {
            var rot = Euler.ToQuaternion(x, y, 0f);
            y += Cam0RotateSpeed * dt;
            pos = carPos + Vector3.Transform(new Vector3(0f, 0f, -distance), rot);
        }

        if (locked)
        {
            Transform.SetPositionAndRotation(carPos, carRot * Euler.FromHeading(yawAngle));
            return;
        }
        pos.Y = carPos.Y + height;
        Transform.Position = pos;
        Transform.LookAt(carPos + new Vector3(0f, MathLerpT * (height + pitchAngle), 0f));
    }

    /// <summary>The line of sight from above the car to the camera: a building in the way pulls the camera in
    /// front of it (and in the bus and fire jobs forces the near view until the sight is clear again).</summary>
    private Vector3 CheckBuildings(Vector3 carPos, Vector3 back, Vector3 pos)
    {
        var start = carPos + new Vector3(0f, 1.5f, 0f);
        var end = pos + new Vector3(0f, height, 0f);
        if (!SightLine.Cast(start, end, target, TowedCar(), out var hit)) return pos;

        bool bigJob = IsBusMission || IsFireMission;
        if (hit.Object.CompareTag(Tags.Buildings))
        {
            if (index == 3)
            {
                // Dropped to the near view for this drive only: the stored choice stays the player's.
                tempindex = index = 1;
                SetCamera(1);
                return pos;
            }
            if (bigJob && !hitbuilding)
            {
                hitbuilding = true;
                SetCamera(2);
                index = 2;
            }
            float e = Vector3.Distance(start, hit.Point);
            height = MathUtil.Lerp(TargetCamHeight, hit.Point.Y - start.Y + 1.5f, MathLerpCamMove);
            return carPos - back * MathF.Max(0f, e - 0.28f);
        }
        if (hitbuilding && bigJob && index != 3)
        {
            hitbuilding = false;
            if (tempindex != 2)
            {
                index = tempindex;
                SetCamera(index);
            }
        }
        return pos;
    }

    private static float ClampAngle(float a, float min, float max)
    {
        if (a < -360f) a += 360f;
        if (a > 360f) a -= 360f;
        return Math.Clamp(a, min, max);
    }

    /// <summary>Where the water leaves the cannon, world space; the fire job plugs its cannon in here. Without
    /// one the view frames a point above the car.</summary>
    public static Func<Vector3?> FireNozzle = () => null;

    /// <summary>Share of the half-view, up and down and to the sides, the nozzle and the flames are kept in:
    /// the HUD's panels and buttons cover the window's edges.</summary>
    public const float FireFrameUp = 0.55f, FireFrameDown = 0.3f, FireFrameSide = 0.7f;
    /// <summary>The flames rise above the fire's own point; the view keeps their height in sight.</summary>
    public const float FlameHeight = 2.5f;
    public const float FireViewMinDistance = 10f, FireViewMaxDistance = 70f;
    private static readonly float[] FireViewPitches = { 32f, 45f, 58f, 70f };

    /// <summary>Frames the cannon and the fire together: the camera stands behind and above the cannon, on the
    /// side away from the fire, looking down across the jet, and backs off until the nozzle and the flames both
    /// sit clear of the HUD at the window's shape. A building across the street that would stand in front of
    /// the view makes it look down more steeply instead.</summary>
    private void FireView(float dt)
    {
        var car = DrawnPose(mtarget!).Position;
        var nozzle = FireNozzle() ?? car + new Vector3(0f, 3f, 0f);
        var fire = FirePlace!.Transform.Position;
        var cam = GetComponent<Camera>();
        float fov = cam?.FieldOfView ?? 60f;
        float aspect = cam != null ? cam.AspectFor(Screen.Width, Screen.Height) : Screen.Aspect;
        var fallback = Vector3.Transform(Vector3.UnitZ, Euler.FromHeading(Transform.Heading));

        (Vector3 Position, Quaternion Rotation) wanted = default;
        foreach (float pitch in FireViewPitches)
        {
            wanted = FireFrame(nozzle, fire, fov, aspect, pitch, fallback);
            if (!SightLine.Cast(nozzle, wanted.Position, mtarget, TowedCar(), out var hit) || !hit.Object.CompareTag(Tags.Buildings)) break;
        }
        float k = dt <= 0f ? 1f : MathUtil.SmoothFactor(Sdamping, dt);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, wanted.Position, k),
            MathUtil.Slerp(Transform.Rotation, wanted.Rotation, k));
    }

    /// <summary>The camera pose that looks down at <paramref name="pitchDegrees"/> across the line from the nozzle to
    /// the fire, as near as keeps both the nozzle and the top of the flames inside the framing shares.</summary>
    public static (Vector3 Position, Quaternion Rotation) FireFrame(Vector3 nozzle, Vector3 fire, float fovDegrees, float aspect,
        float pitchDegrees, Vector3 fallbackForward)
    {
        var flames = fire + new Vector3(0f, FlameHeight, 0f);
        var flat = new Vector3(fire.X - nozzle.X, 0f, fire.Z - nozzle.Z);
        if (flat.LengthSquared() < 0.01f) flat = new Vector3(fallbackForward.X, 0f, fallbackForward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        float pitch = pitchDegrees * MathF.PI / 180f;
        var forward = Vector3.Normalize(flat * MathF.Cos(pitch) - Vector3.UnitY * MathF.Sin(pitch));
        var rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        var inverse = Quaternion.Inverse(rotation);
        var focus = Vector3.Lerp(nozzle, (fire + flames) * 0.5f, 0.5f);
        float tanV = MathF.Tan(fovDegrees * MathF.PI / 360f), tanH = tanV * MathF.Max(0.1f, aspect);

        bool Fits(Vector3 position, Vector3 p)
        {
            var local = Vector3.Transform(p - position, inverse);
            if (local.Z <= 0.5f) return false;
            float up = local.Y / local.Z, side = MathF.Abs(local.X / local.Z);
            return up <= FireFrameUp * tanV && -up <= FireFrameDown * tanV && side <= FireFrameSide * tanH;
        }

        var pos = focus - forward * FireViewMaxDistance;
        for (float d = FireViewMinDistance; d <= FireViewMaxDistance; d += 0.5f)
        {
            var candidate = focus - forward * d;
            if (Fits(candidate, nozzle) && Fits(candidate, flames) && Fits(candidate, fire)) { pos = candidate; break; }
        }
        return (pos, rotation);
    }
}
