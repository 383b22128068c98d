using System.Numerics;
using Curbside.Game.State;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Autopilot;

/// <summary>Drives the current player car the way a player would: as the player car's input source
/// (<see cref="PlayerCarInput"/>) while enabled, along the lanes to the active parking target, slowing down,
/// into the bay aligned with it, stopped there while the job's hand-shake runs, and on to the next target, the
/// finish bay and the next car. A missed bay is backed out of and tried again. It decides in its physics step,
/// which runs before the vehicles' (<see cref="IDrivingInputStage"/>), so the car gets this step's decision.
/// </summary>
public sealed class AutopilotDriver : Component, ICarInputSource, IDrivingInputStage
{
    public enum Mode { Idle, Drive, Reverse, Hold, Unstick }

    /// <summary>The lane network; without one the car drives straight at each bay.</summary>
    public AutopilotRoadMap? Roads;
    public float CruiseSpeed = 12f;
    public float ApproachSpeed = 2.2f;
    /// <summary>Deceleration planned for, m/s².</summary>
    public float Deceleration = 2f;
    public float LookAhead = 5f;
    /// <summary>Lateral error a finished parking accepts, metres (inside the controller's 1.5 m).</summary>
    public float ParkTolerance = 1.0f;
    /// <summary>Heading error a finished parking accepts, degrees (inside the controller's 20°).</summary>
    public float HeadingTolerance = 15f;

    public Mode State { get; private set; } = Mode.Idle;
    public SceneObject? Target { get; private set; }
    public int TargetsReached { get; private set; }
    public int Retries { get; private set; }
    public int Replans { get; private set; }
    /// <summary>The path being driven and its cursor; <see cref="LanePlanner"/> fills it.</summary>
    private readonly PathFollower follower = new();
    public List<Vector3> Path => follower.Path;
    public int Cursor { get => follower.Cursor; set => follower.Cursor = value; }

    /// <summary>Seconds the car stood held by a stop line, a queue, a stranded car; seconds spent backing
    /// out of a bay and backing off an obstacle. Where a level's time goes, for the run report.</summary>
    public readonly float[] HeldSeconds = new float[4];
    public float ReverseSeconds { get; private set; }
    public float UnstickSeconds { get; private set; }

    private float stuckTime;
    private float heldFor;
    private float modeTime;
    private bool reversedParking;
    private bool lateralRetry;

    private float steer, throttle, brake;

    protected override void OnEnable() => PlayerCarInput.Current = this;

    protected override void OnDisable() => PlayerCarInput.Release(this);

    protected override void OnPhysicsStep()
    {
        Decide(GameTime.DeltaTime);
        Publish();
    }

    public CarInputs Query(in CarDriveState car)
    {
        velocity = car.VeloKmh / 3.6f;
        knowsVelocity = true;
        return new() { Steer = steer, Throttle = throttle, Brake = brake, TargetGear = car.Gear };
    }

    // The blackboard's speed has no sign; rolling back must read as rolling back, or the brake meant to stop a
    // car backing off a wreck would drive it on backwards (the brake of a stopped car selects reverse) into the
    // car behind.
    private float velocity;
    private bool knowsVelocity;

    // The car takes the requests through Query; the blackboard shows them as a player's controls would, for
    // the on-screen pedals and the objectives that watch the brake.
    private void Publish()
    {
        Data.TouchSteerGS = steer;
        Data.TouchThrottleGS = throttle;
        Data.TouchBrakeGS = brake;
        Data.TouchHBrakeGS = 0f;
    }

    /// <summary>The car's speed along its heading, m/s: negative rolling back.</summary>
    private float Speed => knowsVelocity ? velocity : Data.CarSpeed / 3.6f;

    private void Set(float s, float t, float b)
    {
        steer = Math.Clamp(s, -1f, 1f);
        throttle = Math.Clamp(t, 0f, 1f);
        brake = Math.Clamp(b, 0f, 1f);
    }

    private void Enter(Mode m)
    {
        State = m;
        modeTime = 0f;
        stuckTime = 0f;
    }

    public void Decide(float dt)
    {
        modeTime += dt;
        if (Roads != null) Roads.Now = GameTime.Time;
        var car = Data.CarTransform;
        if (Data.FinishLevel || Data.LevelFinished || Data.GameOver || car == null || !car.ActiveInHierarchy)
        {
            Stop();
            if (Data.FinishLevel || Data.GameOver) { Enter(Mode.Idle); Target = null; }
            return;
        }
        var target = Data.FinishTransform;
        if (target == null || !target.ActiveInHierarchy)
        {
            Stop();
            return;
        }
        if (target != Target)
        {
            if (Target != null)
            {
                TargetsReached++;
                Log.Info("Autopilot: target " + TargetsReached + " done at " + GameTime.Time.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)
                    + " s, " + Mission.GameManager.MissionTimer.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s left on the clock");
            }
            Target = target;
            Plan(car, target);
        }

        var t = car.Transform;
        var bay = target.Transform.Position;
        var dir = BayDirection(t, target);
        var off = AutopilotRoadMap.Flat(t.Position - bay);
        float along = Vector3.Dot(off, dir);
        float side = off.X * dir.Z - off.Z * dir.X;
        float headingError = MathF.Abs(Euler.DeltaAngle(t.Heading, Euler.HeadingOf(dir)));
        if (WatchKnot(t, off.Length(), dt)) return;

        switch (State)
        {
            case Mode.Hold:
                if (!Aligned(along, side, headingError, 1.4f, 18f)) { Plan(car, target); break; }
                Stop();
                return;
            case Mode.Reverse:
                ReverseSeconds += dt;
                DriveReverse(t, bay, dir, along);
                return;
            case Mode.Unstick:
                UnstickSeconds += dt;
                // Back off whatever blocks the way, then plan afresh.
                // Before another way round, back off further: far enough to turn.
                float back = detour ? 3.2f : passAfterBackOff != null ? 4f : 1.4f;
                // Backing off at walking pace and only while the mirror shows room: a queue has usually closed up
                // behind, and the car behind is the next wreck in the way. Backing off to pass ends once there
                // is room to swing out.
                bool roomToPass = passAfterBackOff is { } p0 && Vector3.Dot(AutopilotRoadMap.Flat(p0.At - t.Position),
                    AutopilotRoadMap.Flat(t.Forward)) > AutopilotCaution.PassRoom + 1f;
                if (modeTime < back && (roomToPass || AutopilotCaution.RoomBehind(t) < BackRoom)) modeTime = back;
                if (modeTime < back) Set(0f, 0f, Speed > -BackOffSpeed ? 0.7f : 0f);
                else Stop();
                if (modeTime > back + 0.2f && (MathF.Abs(Speed) < 0.5f || modeTime > back + 3f))
                {
                    Plan(car, target);
                    if (passAfterBackOff is { } w)
                    {
                        passAfterBackOff = null;
                        if (passQueue) AutopilotCaution.PassQueue(t, Path, Cursor);
                        else AutopilotCaution.Pass(t, w.At, w.Body, Path, Cursor, w.Side);
                    }
                }
                else return;
                break;
        }

        if (State == Mode.Idle) Plan(car, target);
        bool inBay = along > -0.35f && along < 2.5f && MathF.Abs(side) < 3f;
        bool passedNear = Cursor >= Path.Count - 1 && along > -0.35f && off.Length() < 8f;
        if (inBay || passedNear)
        {
            if (Aligned(along, side, headingError, ParkTolerance, HeadingTolerance))
            {
                Stop();
                if (MathF.Abs(Speed) < 0.15f) Enter(Mode.Hold);
                return;
            }
            Retries++;
            Enter(Mode.Reverse);
            return;
        }
        DriveForward(t, bay, dir, along, dt);
    }

    private static bool Aligned(float along, float side, float headingError, float tolerance, float headingTolerance) =>
        MathF.Abs(side) < tolerance && along > -tolerance && along < tolerance && headingError < headingTolerance;

    /// <summary>A bay may be entered facing either way; the autopilot keeps the way it approaches from.</summary>
    private Vector3 BayDirection(Transform car, SceneObject target)
    {
        var dir = AutopilotRoadMap.Direction(target.Transform.Heading);
        return reversedParking ? -dir : dir;
    }

    /// <summary>Brings the car to a standstill: the brake while rolling forward, the throttle while rolling
    /// back (the brake pedal of a stopped car selects reverse), nothing once it stands.</summary>
    internal void Stop()
    {
        float speed = Speed;
        if (speed > 0.1f) Set(0f, 0f, 1f);
        else if (speed < -0.1f) Set(0f, MathF.Min(0.6f, -speed * 0.5f + 0.1f), 0f);
        else Set(0f, 0f, 0f);
    }

    /// <summary>Plans a path: the lanes from the car to a lane point behind the bay, then straight into the bay.</summary>
    public void Plan(SceneObject car, SceneObject target)
    {
        Replans++;
        follower.Clear();
        var at = car.Transform.Position;
        // Stuck again where it got stuck last: the straight way in is walled off; keep to the lanes.
        bool again = State == Mode.Unstick && lastUnstickTime > GameTime.Time - 20f && Vector3.Distance(lastUnstickAt, at) < 5f;
        if (State == Mode.Unstick) { lastUnstickAt = at; lastUnstickTime = GameTime.Time; }
        reversedParking = LanePlanner.PlanIntoBay(Roads, at, car.Transform.Heading,
            target.Transform.Position, target.Transform.Heading, follower.Path, straightIn: !again);
        if (detour && Roads != null && !LeadsAway(at))
        {
            // Nothing ahead gets round the block: turn round and take the lanes back.
            follower.Clear();
            reversedParking = LanePlanner.PlanIntoBay(Roads, at, car.Transform.Heading,
                target.Transform.Position, target.Transform.Heading, follower.Path, turnAround: true);
        }
        if (Roads != null && Roads.HasBlocks && !LeadsAway(at))
        {
            // No lanes lead round the block from here: a straight run at the bay would only meet the next
            // wall. Forget the block and take the lanes as they are.
            Roads.ClearBlocks();
            follower.Clear();
            reversedParking = LanePlanner.PlanIntoBay(Roads, at, car.Transform.Heading,
                target.Transform.Position, target.Transform.Heading, follower.Path);
        }
        if (Roads != null && !LeadsAway(at) && AutopilotRoadMap.Flat(at - target.Transform.Position).Length() > 15f)
        {
            // Knocked round (a crash, a push) so that no lane runs the way the car faces: take the nearest lane
            // whichever way it runs, as a driver turns back onto the street.
            follower.Clear();
            reversedParking = LanePlanner.PlanIntoBay(Roads, at, car.Transform.Heading,
                target.Transform.Position, target.Transform.Heading, follower.Path, maxTurn: 180f);
        }
        detour = false;
        Enter(Mode.Drive);
    }

    /// <summary>Whether the path's lanes lead somewhere (not just the straight run into the bay).</summary>
    private bool LeadsAway(Vector3 from) => Path.Count > 4;

    /// <summary>Seconds the car stands behind traffic that neither moves nor can be passed before it takes
    /// another way round.</summary>
    public float DetourPatience = 18f;
    /// <summary>How long a place found blocked is kept out of plans, seconds.</summary>
    public float BlockMemory = 120f;
    private bool detour;
    private Vector3 lastUnstickAt;
    private float lastUnstickTime = float.NegativeInfinity;
    private bool pushed;
    /// <summary>Seconds stranded behind a wreck before the car pushes it aside.</summary>
    public float PushPatience = 9f;
    public int Pushes { get; private set; }
    private (Vector3 At, float Side, Rigidbody? Body)? passAfterBackOff;
    private bool passQueue;
    public int Detours { get; private set; }

    /// <summary>Seconds the car may go nowhere (within <see cref="KnotRadius"/>) for reasons other than a red
    /// light or a queue that moves, before it gives the place up and takes another way round.</summary>
    public float KnotPatience = 30f;
    public const float KnotRadius = 10f;
    private Vector3 knotAt;
    private float knotFor;
    public int Knots { get; private set; }

    /// <summary>Backing off a wreck, edging round it, waiting on cars that wait for this one: each move ends
    /// the wait that would have called for a way round, so a car in a tangle of wrecks at a junction tries the
    /// same moves for minutes. What counts is getting somewhere.</summary>
    private bool WatchKnot(Transform t, float toBay, float dt)
    {
        var p = t.Position;
        if (Vector3.Distance(p, knotAt) > KnotRadius || State is Mode.Hold or Mode.Reverse || toBay < 25f)
        {
            knotAt = p;
            knotFor = 0f;
            return false;
        }
        // A red light, a closed crossing, a queue waiting for them: the wait ends by itself.
        bool waiting = State == Mode.Drive && AutopilotCaution.LastHold is AutopilotCaution.Hold.StopLine or AutopilotCaution.Hold.Queue;
        if (!waiting) knotFor += dt;
        if (knotFor < KnotPatience || State != Mode.Drive || Roads == null) return false;
        knotFor = 0f;
        knotAt = p;
        Knots++;
        heldFor = 0f;
        pushed = false;
        TakeDetour(t, t.Position + t.Forward * 6f, "Autopilot: getting nowhere here; taking another way round");
        return true;
    }

    /// <summary>Marks the place ahead as blocked and backs off to plan a way round it.</summary>
    private void TakeDetour(Transform t, Vector3? place = null, string why = "Autopilot: the way ahead is blocked; taking another way round")
    {
        if (Roads == null) return;
        var b = AutopilotCaution.LastBlocker;
        var at = place ?? (b != null ? b.Transform.Position : t.Position + t.Forward * 8f);
        Roads.Block(at, 12f, GameTime.Time + BlockMemory);
        Detours++;
        detour = true;
        Log.Info(why);
        Enter(Mode.Unstick);
    }

    private void DriveForward(Transform t, Vector3 bay, Vector3 dir, float along, float dt)
    {
        follower.LookAhead = LookAhead;
        follower.CruiseSpeed = CruiseSpeed;
        follower.ApproachSpeed = ApproachSpeed;
        follower.Deceleration = Deceleration;
        follower.Advance(t.Position);
        float err = follower.HeadingError(t.Position, t.Heading);

        // Distance left to the bay: along the bay's line once on the lead-in, else along the path up to the bay
        // (the last point lies beyond it, to aim through).
        bool onLeadIn = Cursor >= Path.Count - 3;
        float remaining = onLeadIn ? MathF.Max(0f, -along) : follower.DistanceTo(t.Position, Path.Count - 2);
        float desired = follower.DesiredSpeed(remaining, err);
        desired = MathF.Min(desired, CornerSpeed(t.Position, t.Heading, Path, Cursor));
        // Queue behind traffic and wait at red lights and closed crossings.
        desired = MathF.Min(desired, AutopilotCaution.SpeedLimit(t, Path[Cursor], dt, Path, Cursor));
        if (AutopilotCaution.BackOff is { } wreck)
        {
            AutopilotCaution.BackOff = null;
            passAfterBackOff = wreck;
            passQueue = AutopilotCaution.BackOffForQueue;
            AutopilotCaution.BackOffForQueue = false;
            Enter(Mode.Unstick);
            return;
        }

        float speed = Speed;
        if (AutopilotCaution.LastHold != AutopilotCaution.Hold.None && MathF.Abs(speed) < 1f)
        {
            HeldSeconds[(int)AutopilotCaution.LastHold] += dt;
            heldFor += dt;
            if (heldFor > PushPatience && !pushed && AutopilotCaution.LastHold == AutopilotCaution.Hold.Stranded)
            {
                // Neither waiting nor passing got it by the wreck: push it aside.
                pushed = true;
                Pushes++;
                AutopilotCaution.Push();
            }
            // A queue waiting for a red light moves by itself; another way round costs more than the wait,
            // unless nothing has moved for longer than a red lasts.
            bool redQueue = AutopilotCaution.LastHold == AutopilotCaution.Hold.Queue && AutopilotCaution.QueueWaitsAtLine
                && heldFor < AutopilotCaution.GridlockPatience;
            if (heldFor > DetourPatience && AutopilotCaution.LastHold != AutopilotCaution.Hold.StopLine && !redQueue)
            {
                heldFor = 0f;
                pushed = false;
                TakeDetour(t);
                return;
            }
        }
        else if (MathF.Abs(speed) > 1f) { heldFor = 0f; pushed = false; }
        if (speed < -0.2f) { Stop(); return; }
        var pedals = Pedals(desired, speed, err);
        Set(pedals.Steer, pedals.Throttle, pedals.Brake);

        if (throttle > 0.3f && MathF.Abs(speed) < 0.3f) stuckTime += dt;
        else stuckTime = 0f;
        if (stuckTime > 2.5f)
        {
            Retries++;
            Enter(Mode.Unstick);
        }
    }

    /// <summary>Metres along the path the car looks for a corner to slow down for.</summary>
    public const float CornerLook = 15f;

    /// <summary>The speed, m/s, to take the path's next corner at, for a car at <paramref name="at"/> facing
    /// <paramref name="heading"/> (float.MaxValue on a straight). Slow for the corner before it, not in it: a
    /// junction taken at cruising speed meets whatever stands round the corner too fast to stop.</summary>
    public static float CornerSpeed(Vector3 at, float heading, List<Vector3> path, int cursor)
    {
        if (PathFollower.PointAlong(at, path, cursor, CornerLook) is not { } corner) return float.MaxValue;
        var toCorner = AutopilotRoadMap.Flat(corner - at);
        if (toCorner.LengthSquared() < 1f) return float.MaxValue;
        float bend = MathF.Abs(Euler.DeltaAngle(heading, Euler.HeadingOf(toCorner)));
        return bend > 45f ? 5f : bend > 20f ? 7.5f : float.MaxValue;
    }

    /// <summary>Speed limit, m/s, below which the car is held and stands on the brake.</summary>
    public const float HoldSpeed = 0.3f;

    /// <summary>The pedals for driving at <paramref name="desired"/> m/s from <paramref name="speed"/>. Held, the
    /// car stands on the brake rather than coasting, or the gearbox's creep rolls it into the car it waits
    /// behind.</summary>
    public static DrivePedals Pedals(float desired, float speed, float headingError)
    {
        var pedals = PathFollower.Track(desired, speed, headingError);
        return desired < HoldSpeed && speed > 0.05f ? new DrivePedals(pedals.Steer, 0f, 1f) : pedals;
    }

    /// <summary>Metres kept free behind the car while it backs up.</summary>
    public const float BackRoom = 1.5f;
    /// <summary>Speed the car backs off an obstacle with, m/s.</summary>
    public const float BackOffSpeed = 2.5f;

    private void DriveReverse(Transform t, Vector3 bay, Vector3 dir, float along)
    {
        float speed = Speed;
        if (along < -11f || modeTime > 12f || (modeTime > 0.5f && AutopilotCaution.RoomBehind(t) < BackRoom))
        {
            if (MathF.Abs(speed) > 0.1f) { Stop(); return; }
            Path.Clear();
            Cursor = 0;
            Path.Add(bay - dir * 5f);
            Path.Add(bay);
            Path.Add(bay + dir * 3f);
            Enter(Mode.Drive);
            return;
        }
        if (speed > 0.2f) { Set(0f, 0f, 1f); return; }
        // Backing up: aim the rear at a point on the bay's line behind it; steering acts the other way round.
        var p = AutopilotRoadMap.Flat(t.Position);
        var aim = AutopilotRoadMap.Flat(bay - dir * 14f);
        float rear = Euler.Wrap360(t.Heading + 180f);
        float err = Euler.DeltaAngle(rear, Euler.HeadingOf(aim - p));
        float s = -err / 30f;
        Set(s, 0f, speed > -1.8f ? 0.6f : 0f);
        lateralRetry = true;
    }

    /// <summary>Whether the autopilot has had to back out of a bay at least once.</summary>
    public bool HadToRetry => lateralRetry;
}
