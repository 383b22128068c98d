using Curbside.Platform;

namespace Curbside.Game.Traffic.Parked;

/// <summary>Notices a parked car being touched: the alarm starts and the wheels are let go, so the car rolls
/// when it is pushed. A parked car is recognised by this component (the hit counters count it as a car).</summary>
public sealed class OnContactStaticCar : Component, Mission.Stars.IParkedCarContact
{
    public readonly List<WheelCollider> wheels = new();

    /// <summary>Touches of parked cars by anything, for the run report.</summary>
    public static int Hits;

    protected override void OnFirstFrame()
    {
        if (CompareTag(Tags.Car) && GetComponent<StaticCarAlarm>() is { } alarm)
        {
            alarm.Enabled = true;
            alarm.NoAlarm = true;
        }
    }

    protected override void OnContactEnter(Contact contact)
    {
        Hits++;
        wheels.Clear();
        wheels.AddRange(GetComponentsInChildren<WheelCollider>());
        if (GetComponent<StaticCarAlarm>() is { } alarm)
        {
            alarm.Enabled = true;
            alarm.Raise(contact.Other);
        }
        foreach (var w in wheels)
            if (w.GetComponent<WheelPush>() == null) w.Object.AddComponent<WheelPush>().Apply();
    }

    /// <summary>Switches the car on or off for the distance managers, only when that changes anything.</summary>
    public void EnableObj(bool isEnable)
    {
        if (Object.ActiveSelf != isEnable) Object.SetActive(isEnable);
    }
}

/// <summary>Lets a parked car's wheel go: a tiny motor torque releases the hold so the car rolls when pushed.
/// Switched off by distance it removes itself and the wheel is held again when the car comes back.</summary>
public sealed class WheelPush : Component
{
    public const float ReleaseTorque = 1e-10f;
    private WheelCollider? wheel;

    public void Apply()
    {
        wheel ??= GetComponent<WheelCollider>();
        if (wheel == null) return;
        wheel.MotorTorque = ReleaseTorque;
        if (wheel.AttachedRigidbody is { } rb) rb.WakeUp();
    }

    protected override void OnDisable()
    {
        // Removing the push alone would leave the release torque on the wheel; the hold comes back with it gone.
        if (wheel != null) wheel.MotorTorque = 0f;
        Engine.Destroy(this);
    }
}
