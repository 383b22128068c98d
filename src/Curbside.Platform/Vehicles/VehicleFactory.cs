/*
 * Turns one tuning record into a car's object tree. The root and its rigid body come first, then
 * the body box and the centre-of-mass marker as children, then the drivetrain and the other car
 * components. One mount height is worked out from mass and spring, and MakeWheel uses it for every
 * wheel. Axle settings are copied in list order, so the order of the tuning's axles decides which
 * is front and which is rear. The controller is added and configured last, once the wheels and
 * drivetrain are in place.
 */
using System.Numerics;

namespace Curbside.Platform.Vehicles;

/// <summary>
/// Builds a kit car from its tuning: a root with a rigid body, a box body collider on a child, one wheel
/// object per wheel with its ray-cast collider, the drivetrain, axles, dynamics with a centre-of-mass marker,
/// the arcade aid (off) and the controller. Looks are left to the model builders, who add renderers to the
/// "Body" child and the wheel objects.
/// </summary>
public static class VehicleFactory
{
    public static SceneObject Create(VehicleTuning tuning, Vector3 position, float headingDegrees = 0f, string? name = null) =>
        Create<CarController>(tuning, position, headingDegrees, name);

    public static SceneObject Create<TController>(VehicleTuning tuning, Vector3 position, float headingDegrees = 0f, string? name = null)
        where TController : CarController, new()
    {
        var t = tuning;
        var root = new SceneObject(name ?? t.Name);
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f));

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = t.Mass;
        rb.AngularDrag = 0.05f;

        var bodyObj = new SceneObject("Body");
        bodyObj.Transform.SetParent(root.Transform, false);
        // The root's origin lies at ground level, so half the box height is added to put its
        // bottom at the clearance: 0.25 + 1.2 / 2 = 0.85 m with the default tuning.
        bodyObj.Transform.LocalPosition = new Vector3(0, t.GroundClearance + t.BodySize.Y * 0.5f, 0);
        var box = bodyObj.AddComponent<BoxCollider>();
        box.Size = t.BodySize;

        var com = new SceneObject("CenterOfMass");
        com.Transform.SetParent(root.Transform, false);
        com.Transform.LocalPosition = new Vector3(0, t.CenterOfMassHeight, t.CenterOfMassForward);
        rb.CenterOfMass = com.Transform.LocalPosition;

        var dt = root.AddComponent<Drivetrain>();
        dt.Configure(t);
        var axles = root.AddComponent<Axles>();
        var dyn = root.AddComponent<CarDynamics>();
        dyn.centerOfMass = com.Transform;
        root.AddComponent<ArcadeAid>();

        // Mount height so that the car rests with the spring at its target plus the static sag.
        float perWheelLoad = t.Mass * 9.81f / MathF.Max(2, CountWheels(t));
        // With the defaults each of four wheels carries 1300 * 9.81 / 4 = 3188 N, which a 35000
        // N/m spring answers with 0.091 m of sag.
        float sag = perWheelLoad / MathF.Max(1f, t.SuspensionSpring);
        // At most 90% of the travel is used up at rest, so a soft spring still has some left. The
        // defaults give 0.3 * 0.2 + 0.091 = 0.151 m, under the 0.18 m cap, and a mount height of
        // 0.369 m.
        float restCompression = MathF.Min(t.SuspensionDistance * 0.9f, t.SuspensionTarget * t.SuspensionDistance + sag);
        float mountHeight = t.SuspensionDistance + t.WheelRadius - restCompression;

        for (int i = 0; i < t.Axles.Count; i++)
        {
            var at = t.Axles[i];
            // The first two entries fill the axle objects that Axles already holds; only later
            // ones are created here and must be added to otherAxles.
            var axle = i == 0 ? axles.frontAxle : i == 1 ? axles.rearAxle : new Axle { name = "axle" + i };
            if (i >= 2) axles.otherAxles.Add(axle);
            axle.powered = at.Powered;
            axle.maxSteeringAngle = at.MaxSteerAngle;
            axle.brakeFrictionTorque = at.BrakeFrictionTorque * (at.TwinWheels ? 2f : 1f);
            axle.handbrakeFrictionTorque = at.HandbrakeFrictionTorque;
            axle.sidewaysGripFactor = at.SidewaysGripFactor;
            axle.forwardGripFactor = at.ForwardGripFactor;
            axle.antiRollStiffness = at.AntiRollStiffness;
            axle.leftWheel = MakeWheel(root, t, at, axle, -1f, mountHeight, i);
            axle.rightWheel = MakeWheel(root, t, at, axle, 1f, mountHeight, i);
        }
        axles.RefreshWheelList();

        var ctl = root.AddComponent<TController>();
        ctl.Configure(t);
        return root;
    }

    private static int CountWheels(VehicleTuning t) => t.Axles.Count * 2;

    private static Wheel MakeWheel(SceneObject root, VehicleTuning t, AxleTuning at, Axle axle, float side, float mountHeight, int index)
    {
        string prefix = index == 0 ? "Front" : index == 1 ? "Rear" : "Axle" + index;
        var o = new SceneObject(prefix + (side < 0 ? "Left" : "Right") + "Wheel") { Layer = Layers.Wheel };
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = new Vector3(side * at.Track * 0.5f, mountHeight, at.Position);
        var wc = o.AddComponent<WheelCollider>();
        wc.Radius = t.WheelRadius;
        // Twin tyres share one wheel object, so its mass doubles here just as the axle's brake
        // torque does in Create.
        wc.Mass = t.WheelMass * (at.TwinWheels ? 2f : 1f);
        wc.SuspensionDistance = t.SuspensionDistance;
        wc.SuspensionSpring = new JointSpringSettings { Spring = t.SuspensionSpring, Damper = t.SuspensionDamper, TargetPosition = t.SuspensionTarget };
        var w = o.AddComponent<Wheel>();
        w.wheelCollider = wc;
        w.axle = axle;
        return w;
    }
}
