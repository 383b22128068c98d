/*
 * Keeps a camera placed around the car in Data.CamPlayer and lets on-screen buttons change its
 * view. Choosing a view only stores framing values and mode flags; CameraUpdate turns them into a
 * position and rotation in the late frame. It tests the modes in a fixed order: orbit, map,
 * locked, then the damped follow view. The two button components look up a camera and call its
 * CameraSwitch method, one on a CarCameras1, the other on a CarCameras12.
 */
using System.Numerics;
using Curbside.Game.Controls;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Cameras;

/// <summary>The simpler alternative camera with fixed views (chase, side, orbit, map) for scenes that use it;
/// no blending and no building check.</summary>
public sealed class CarCameras12 : Component, ICameraStage
{
    public static readonly string[] Cameras =
    {
        "external", "onboard", "flybird", "look at the rear left wheel", "bottom right", "lateral", "mouse orbit",
    };

    public SceneObject? target;
    public SceneObject? mtarget;
    public float distance = 10f;
    public float height = 7f;
    public float yawAngle;
    /// <summary>
    /// Used as a length, not an angle: the look-at point lies pitchAngle + height above the car, so
    /// -4 with a height of 7 aims 3 units above it.
    /// </summary>
    public float pitchAngle = -4f;
    public float rotationDamping = 3f;
    public bool locked;
    public bool mapCamera;
    public bool mouseOrbit;
    public float xSpeed = 10f, ySpeed = 10f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 4f, distanceMax = 30f;
    public float damping = 10f;
    public Vector3 angles;
    public float x, y;
    /// <summary>Current view.</summary>
    public int i = 1;
    public float currentYawRotationAngle, wantedYawRotationAngle;
    public Transform? mTransform;

    /// <summary>The base yaw of the view before the reverse turn (the side view looks from 90 degrees).</summary>
    private float viewYaw;
    private Vector2 lastPointer;
    private bool pointerWasHeld;

    private static bool Bus => MissionJob.GetRunning(MissionJobKind.Bus);
    private static bool Fire => MissionJob.GetRunning(MissionJobKind.Fire);
    private static bool Tow => MissionJob.GetRunning(MissionJobKind.Tow);

    protected override void OnFirstFrame()
    {
        mTransform = Transform;
        if (Bus) (distance, height, viewYaw, pitchAngle) = (10.5f, 9f, 0f, -7.1f);
        else if (Fire) (distance, height, viewYaw, pitchAngle) = (9f, 8f, 0f, -6f);
        target = mtarget = Data.CamPlayer;
        SnapBehind();
    }

    private bool IsMapCamera => CompareTag(Tags.MapCamera) || Object.Name == Tags.MapCamera;

    protected override void OnFrame()
    {
        target = mtarget = Data.CamPlayer;
        if (!IsMapCamera && HardwareInput.Current.GetKeyDown(KeyCode.C)) CameraSwitch();
    }

    public void CameraSwitch()
    {
        // Cycles 1, 2, 3 and back to 1. Views 4 and 10 need a direct SetCamera call, and from
        // either of them the next switch gives 1.
        i++;
        if (i > 3 || i < 1) i = 1;
        SetCamera(i);
    }

    public void SetCamera(int view)
    {
        // Both flags are cleared first because CameraUpdate tests them before the follow view, so
        // one left on would override the new framing. With no car the method then stops and the
        // framing stays as it was.
        mapCamera = false;
        mouseOrbit = false;
        if (Data.CamPlayer == null) return;
        switch (view)
        {
            case 1:
                locked = false;
                rotationDamping = 3f;
                (distance, height, viewYaw, pitchAngle) = (10f, 9f, 0f, -6.5f);
                // A job replaces the plain chase framing, tested in the order bus, fire, tow. A
                // tow job with nothing connected keeps the plain one, and a fire job swings the
                // view 25 degrees while the cannon is in use.
                if (Bus) (distance, height, viewYaw, pitchAngle) = (10.5f, 9f, 0f, -7.1f);
                else if (Fire) (distance, height, viewYaw, pitchAngle) = CarCameras1.FireCannonInUse() ? (10f, 5f, 25f, -2f) : (9f, 8f, 0f, -6f);
                else if (Tow && CarCameras1.TowConnected()) (distance, height, viewYaw, pitchAngle) = (16f, 6f, 0f, -8.5f);
                break;
            case 2:
                (distance, height, viewYaw, pitchAngle) = (5f, 2f, 90f, -2f);
                break;
            case 3:
                mouseOrbit = true;
                // The previous view's distance is kept if it fits the limits: the side view's 5
                // stays, while the map's 0 becomes 5.
                if (distance < distanceMin || distance > distanceMax) distance = 5f;
                var e = Transform.EulerAngles;
                x = e.Y;
                // A pitch above 180 is made negative, so 350 reads as -10 and fits the -20..80
                // limits applied while orbiting.
                y = e.X > 180f ? e.X - 360f : e.X;
                break;
            case 4:
                mapCamera = true;
                distance = height = viewYaw = pitchAngle = 0f;
                break;
            case 10:
                (distance, height, viewYaw, pitchAngle) = (9f, 7f, 0f, -4.5f);
                rotationDamping = 3f;
                break;
        }
        i = view;
    }

    protected override void OnLateFrame() => CameraUpdate(GameTime.DeltaTime);

    public void CameraUpdate(float dt)
    {
        mTransform = Transform;
        if (Data.CamPlayer == null) return;
        var (carPos, carRot, carHeading) = CarCameras1.DrawnPose(Data.CamPlayer);
        bool cannon = Fire && CarCameras1.FireCannonInUse();
        // Reversing swings the view half a turn, so the side view goes from 90 to 270, except
        // while the fire cannon is in use.
        yawAngle = viewYaw + (Data.ReversActive && !cannon ? 180f : 0f);

        if (mouseOrbit)
        {
            distance = Math.Clamp(distance - 5f * HardwareInput.Current.ScrollWheel, distanceMin, distanceMax);
            PointerOrbit.Drag(ref x, ref y, ref lastPointer, ref pointerWasHeld, xSpeed, ySpeed);
            y = Math.Clamp(y, yMinLimit, yMaxLimit);
            // The position below is worked out from this smoothed rotation, so the camera stays
            // exactly distance away and keeps facing the car while it swings.
            var rot = MathUtil.Slerp(Transform.Rotation, Euler.ToQuaternion(y, x, 0f), MathUtil.SmoothFactor(damping, dt));
            Transform.SetPositionAndRotation(carPos + Vector3.Transform(new Vector3(0f, 0f, -distance), rot), rot);
            return;
        }
        if (mapCamera)
        {
            Transform.SetPositionAndRotation(new Vector3(carPos.X, Transform.Position.Y, carPos.Z),
                Euler.ToQuaternion(90f, carHeading, 0f));
            return;
        }

        wantedYawRotationAngle = carHeading + yawAngle;
        currentYawRotationAngle = Transform.Heading;
        // A zero time step gives the full share of 1, so the camera lands on the wanted heading at
        // once; SnapBehind relies on this.
        float k = dt <= 0f ? 1f : MathUtil.SmoothFactor(rotationDamping, dt);
        currentYawRotationAngle += Euler.DeltaAngle(currentYawRotationAngle, wantedYawRotationAngle) * k;
        if (locked)
        {
            Transform.SetPositionAndRotation(carPos, carRot * Euler.FromHeading(yawAngle));
            return;
        }
        var back = Vector3.Transform(Vector3.UnitZ, Euler.FromHeading(currentYawRotationAngle));
        var pos = carPos - back * distance;
        pos.Y = carPos.Y + height;
        Transform.Position = pos;
        Transform.LookAt(carPos + new Vector3(0f, pitchAngle + height, 0f));
    }

    private void SnapBehind()
    {
        if (target == null) return;
        Transform.Rotation = Euler.FromHeading(target.Transform.Heading + viewYaw);
        CameraUpdate(0f);
    }
}

/// <summary>The on-screen camera button of the gameplay camera.</summary>
public sealed class CameraSwitch : Component
{
    public static CarCameras1? CarCameras;

    protected override void OnFirstFrame() => CarCameras = Engine.FindFirst<CarCameras1>();

    public void _CameraSwitch()
    {
        // Looks again on a press, since the camera may not have existed on the first frame.
        if (CarCameras == null) CarCameras = Engine.FindFirst<CarCameras1>();
        if (CarCameras != null) CarCameras.CameraSwitch();
    }
}

/// <summary>The camera button for scenes with the alternative camera; finds it once it exists.</summary>
public sealed class FindCamera : Component
{
    public CarCameras12? CarCameras;

    protected override void OnFirstFrame() => CarCameras = Engine.FindFirst<CarCameras12>();

    protected override void OnPhysicsStep()
    {
        // Repeats the search each physics step until a camera turns up; before that SwitchCamera
        // does nothing.
        if (CarCameras == null) CarCameras = Engine.FindFirst<CarCameras12>();
    }

    public void SwitchCamera()
    {
        if (CarCameras != null) CarCameras.CameraSwitch();
    }
}
