using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// A traffic car's driver. On its think group's turn it senses the street ahead with six rays, blends their
/// steering corrections into its route follower's steering, decides whether to drive, brake or back up,
/// limits its speed by the road and by curves and slopes, flashes its turn signals and switches its head lamps
/// at night. Every step it brakes for its proximity sensors and hands its inputs to the vehicle model. A car
/// that stops at a stop line re-tags its own body as one, so the queue behind it waits too. Any contact makes
/// it a wreck: it stops driving and flashes its hazard lamps.
/// </summary>
public sealed class AITraficCarController : Component
{
    // Settings (most come from the model's preset).
    public TrigerCheck? FrontTriger, RearTriger;
    public int wideRayLength = 9, tightRayLength = 9, sideRayLength = 3;
    public float StopColDistMilt = 6f;
    public float StopDistMilt = 5f;
    public float AIreversDist = 4.5f;
    public int nextWaypointPassRadius = 2;
    public bool limitSpeed = true;
    public float maximumSpeedInStart = 22f;
    public float maximumSpeed = 22f;
    public int AiGroupNum;
    /// <summary>How far to the side a hit may lie and still push the car off its line. Parked cars and kerbside
    /// props stand beside the lane; only what reaches into the car's own lane should make it swerve.</summary>
    public float laneReach = 1.9f;

    // Route values written by the route follower.
    public Vector3 nextWaypointPosition, nextWaypointPositionTurn;
    public float navigatorInput, navigatorTurn;
    public int WayMaximumSpeed = 1;

    // State.
    public bool MoveForvard = true, MoveBrake, MoveRear;
    public int AInavigatotype;
    public LayerMask obstacleLayers;
    public float steerInput, smoothinput, motorInput, brakeInput, handbrake;
    public float newInputSteer, newinputSteer1, newinputSteer2, newinputSteer3, newinputSteer4, newinputSteer5, newinputSteer6;
    public bool raycasting, wideTurn, wideTurn1, tightTurn, tightTurn1, sideTurn, sideTurn1;
    public bool SideRayActive;
    public int SideRayTime;
    public bool RaycasForStop;
    public int tightRayLengthInStart = 9;
    public bool inBrakeZone;
    public float maximumSpeedInBrakeZone;
    public Vector3 fwd, fwdUP, pivotPos;
    public int resetTime, resetTimeAI, resetTimeAIChange;
    public int MoveRearTime = 500, MoveBrakeTime = 570;
    public bool AIreversCar, StopCar, tTime;
    public int StopColliderNum;
    public float ignoreWaypointFloat = 0.5f;
    public float newinputSteerCar_bot = 0.6f;
    public bool TurnAI_Active_right, TurnAI_Active_left;
    public bool Alarm;
    public bool FinishParkingAI;
    public bool headLightsOn;
    public bool Front_light_left_null = true;
    public bool random_light_On;
    public int time, timeTurn;
    public bool Turnleft, Turnright;
    public int Yelow, Yelow1, Yelow2;
    public TrafficHorn? _Horn_Play;

    /// <summary>Turns the car has stood still with nothing ahead that explains it (no stop line, no car).</summary>
    public int unexplainedStopTurns;
    /// <summary>The last turn stopped for a stop line or a car standing at one.</summary>
    public bool stoppedAtLine;
    /// <summary>Turn count at which the horn started on the current backing up.</summary>
    private int hornStartedAt = -1;
    /// <summary>Turns the horn sounds from the start of backing up, on either recovery path.</summary>
    public const int HornTurns = 100;

    private CarControllerPretty? model;
    private Rigidbody? rb;
    private AIRandomNavigation? randomNav;
    private AICircleNavigation? circleNav;
    private SceneObject? bodyObject;
    private bool rearSensorOn = true;
    private static readonly Random lampDraw = new(11);

    /// <summary>Rays cast since the counter was last read (for the traffic report and the benchmark).</summary>
    public static long RaysCast;

    public CarControllerPretty? Model => model;
    public Rigidbody? Body => rb;
    public AIRandomNavigation? RandomNavigation => randomNav;

    protected override void OnCreate()
    {
        model = GetComponent<CarControllerPretty>();
        rb = GetComponent<Rigidbody>();
        obstacleLayers = TrafficLayers.Obstacles;
        randomNav = GetComponent<AIRandomNavigation>();
        circleNav = GetComponent<AICircleNavigation>();
        if (randomNav != null && randomNav.Enabled)
        {
            AInavigatotype = 1;
            if (circleNav != null) circleNav.Enabled = false;
            randomNav.Initialization();
        }
        if (circleNav != null && circleNav.Enabled)
        {
            AInavigatotype = 2;
            if (randomNav != null) randomNav.Enabled = false;
        }
        _Horn_Play = GetComponent<TrafficHorn>() ?? Object.AddComponent<TrafficHorn>();
        _Horn_Play.IsPlayerCar = false;
        bodyObject ??= FindBodyCollider();
        var box = bodyObject?.GetComponent<BoxCollider>();
        if (box != null && box.Size.Z > 1f) halfLength = box.Size.Z * 0.5f;
    }

    /// <summary>Half the body's length, metres.</summary>
    public float halfLength = 2.3f;

    private SceneObject? FindBodyCollider()
    {
        foreach (var c in GetComponentsInChildren<BoxCollider>(true))
            if (!c.IsTrigger && c.Object.Tag == Tags.Car_bot) return c.Object;
        return null;
    }

    /// <summary>The object re-tagged "StopCollider" while the car stands at a stop line.</summary>
    public SceneObject? BodyObject { get => bodyObject; set => bodyObject = value; }

    /// <summary>The drivers on the street (switched on), one list per engine, for looking along a route without
    /// a ray per car. Kept with the engine, so a scene or a test with its own engine never sees another's cars.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<AITraficCarController>> onStreet = new();

    private List<AITraficCarController> Active => onStreet.GetValue(Object.Engine, _ => new List<AITraficCarController>());

    protected override void OnEnable()
    {
        var list = Active;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroy() => Active.Remove(this);

    protected override void OnFirstFrame()
    {
        model?.Initialization();
        var wheels = model?.m_WheelColliders;
        if (wheels is { Length: >= 4 } && wheels[0] != null && wheels[2] != null)
        {
            float wb = MathF.Abs(Transform.InverseTransformPoint(wheels[0]!.Transform.Position).Z - Transform.InverseTransformPoint(wheels[2]!.Transform.Position).Z);
            if (wb > 1f) wheelBase = wb;
        }
        tightRayLengthInStart = tightRayLength;
        ResetDriving();
        Front_light_left_null = !(model?.HasHeadLamps ?? false);
    }

    /// <summary>The first-frame start of a driver; a pooled car goes through it again each time it spawns, so
    /// nothing of its last run (direction, timers, a stop-line tag, lamps) carries over.</summary>
    public void ResetDriving()
    {
        if (model != null) model.changingGear = false;
        FrontTriger?.Clear();
        RearTriger?.Clear();
        tightRayLength = tightRayLengthInStart;
        ignoreWaypointFloat = 0.5f;
        newinputSteerCar_bot = 0.6f;
        fwdUP = Transform.Up;
        MoveForvard = true;
        MoveBrake = MoveRear = false;
        steerInput = smoothinput = motorInput = brakeInput = handbrake = 0f;
        newInputSteer = newinputSteer1 = newinputSteer2 = newinputSteer3 = newinputSteer4 = newinputSteer5 = newinputSteer6 = 0f;
        raycasting = wideTurn = wideTurn1 = tightTurn = tightTurn1 = sideTurn = sideTurn1 = false;
        SideRayActive = false;
        SideRayTime = 0;
        RaycasForStop = false;
        resetTime = resetTimeAI = resetTimeAIChange = 0;
        AIreversCar = StopCar = tTime = false;
        StopColliderNum = 0;
        TurnAI_Active_left = TurnAI_Active_right = false;
        Turnleft = Turnright = false;
        time = timeTurn = 0;
        Yelow = Yelow1 = Yelow2 = 0;
        unexplainedStopTurns = 0;
        stoppedAtLine = false;
        hornStartedAt = -1;
        if (_Horn_Play != null) _Horn_Play.PlayHorh = false;
        if (bodyObject != null) bodyObject.Tag = Tags.Car_bot;
        WayMaximumSpeed = Math.Max(1, WayMaximumSpeed);
    }

    // ------------------------------------------------------------------ step

    /// <summary>Time spent in drivers' and models' steps, in stopwatch ticks (for the benchmark).</summary>
    public static long StepTicks;

    protected override void OnPhysicsStep()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void Step()
    {
        if (!Object.ActiveInHierarchy) return;
        if (Data.PowerUp_StopAICars)
        {
            SetBrake();
            if (Alarm) { MoveForvard = true; model?.Move(0f, 0.000001f, 0.000001f, 0f); }
            else model?.Move(smoothinput, 0f, 1f, handbrake);
            return;
        }
        if (AiGroupNum == RandomSpawn.GlobalAiWorkTimer)
        {
            var tr = Transform;
            // The rays start from the car's world position (a car under a parent would otherwise cast from
            // somewhere else entirely), at the height of a front wheel plus half a metre.
            var w1 = model?.m_WheelColliders[1];
            float y = (w1 != null ? w1.Transform.Position.Y : tr.Position.Y) + 0.5f;
            pivotPos = new Vector3(tr.Position.X, y, tr.Position.Z);
            float pitch = tr.EulerAngles.X;
            fwd = tr.TransformDirection(Vector3.Normalize(new Vector3(0.5f * steerInput, pitch > 12f && pitch < 180f ? 0.15f : 0f, 1f)));
            fwdUP = tr.Up;
            if (Alarm)
            {
                WreckTurn();
                MoveForvard = true;
                model?.Move(0f, 0.000001f, 0.000001f, 0f);
                return;
            }
            Sensing();
            RouteSteering();
            StuckRecovery();
            Torques();
            Signals();
            Watch();
        }
        if (!Alarm)
        {
            bool front = FrontTriger != null && FrontTriger.TrigerActivate;
            bool rear = RearTriger != null && RearTriger.TrigerActivate;
            // The front sensor holds the car, except against the car it is edging past nose to nose.
            bool edging = edgingPast > 0 && FrontTriger?.objectCollider?.GetComponentInParent<Rigidbody>() is { } seenBody && ReferenceEquals(seenBody, edgingFrom);
            if (front && !MoveRear && !edging) SetBrake();
            if (edgingPast > 0) { edgingPast--; Creep(); }
            if (MoveRear && ((model?.speed ?? 0f) > 10f || rear)) SetBrake();
            model?.Move(smoothinput, motorInput, brakeInput, handbrake);
        }
        else
        {
            MoveForvard = true;
            model?.Move(0f, 0.000001f, 0.000001f, 0f);
        }
    }

    private void SetBrake()
    {
        MoveForvard = false;
        MoveBrake = true;
        MoveRear = false;
        motorInput = 0f;
        brakeInput = 1f;
    }

    // ------------------------------------------------------------------ sensing

    private Vector3 Turned(float degrees) => Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(fwdUP, degrees * MathF.PI / 180f));

    private bool Cast(float degrees, float length, out RaycastHit hit)
    {
        RaysCast++;
        if (!Physics.Raycast(pivotPos, Turned(degrees), out hit, length, obstacleLayers.Value)) return false;
        // A hit on the car itself counts as no hit.
        if (hit.Collider.AttachedRigidbody != null && ReferenceEquals(hit.Collider.AttachedRigidbody, rb)) return false;
        return true;
    }

    /// <summary>True when the hit reaches into the car's own lane (see <see cref="laneReach"/>).</summary>
    private bool InLane(in RaycastHit hit)
    {
        var local = Transform.InverseTransformPoint(hit.Point);
        return MathF.Abs(local.X) <= laneReach;
    }

    private static float Lerp(float a, float b, float t) => MathUtil.Lerp(a, b, t);

    private void Sensing()
    {
        bool braking = MoveBrake;
        bool emergency = EmergencyJobRunning();
        if (!braking)
        {
            // Wide right.
            if (Cast(25f, wideRayLength, out var h) && h.Tag != Tags.StopCollider && InLane(h))
            {
                float k = h.Tag == Tags.Car_bot ? -0.7f * newinputSteerCar_bot : -0.7f;
                newinputSteer1 = Lerp(k, 0f, h.Distance / wideRayLength);
                SideRayActive = true;
                wideTurn = true;
            }
            else { newinputSteer1 = 0f; wideTurn = false; }

            // Wide left.
            if (Cast(-25f, wideRayLength, out h))
            {
                // A stop line ahead still opens the side-ray window, though it gives no correction.
                SideRayActive = true;
                if (h.Tag == Tags.StopCollider || !InLane(h)) { newinputSteer4 = 0f; wideTurn1 = h.Tag == Tags.StopCollider; }
                else
                {
                    if (h.Tag == Tags.Car_bot) newinputSteer4 = Lerp(0.7f * newinputSteerCar_bot, 0f, h.Distance / wideRayLength);
                    else if (IsPlayer(h.Collider) && emergency) newinputSteer4 = 1f;
                    else newinputSteer4 = Lerp(0.7f, 0f, h.Distance / wideRayLength);
                    wideTurn1 = true;
                }
            }
            else { newinputSteer4 = 0f; wideTurn1 = false; }

            if (SideRayActive)
            {
                SideRayTime++;
                if (SideRayTime >= 250) { SideRayTime = 0; SideRayActive = false; }
            }

            // Side rays, only inside the window or while one saw something last turn.
            if (SideRayActive || sideTurn || sideTurn1)
            {
                if (Cast(70f, sideRayLength, out h) && h.Tag != Tags.StopCollider && InLane(h))
                {
                    newinputSteer5 = Lerp(h.Tag == Tags.Car_bot ? -newinputSteerCar_bot : -1f, 0f, h.Distance / sideRayLength);
                    sideTurn = true;
                }
                else { newinputSteer5 = 0f; sideTurn = false; }
                if (Cast(-70f, sideRayLength, out h) && h.Tag != Tags.StopCollider && InLane(h))
                {
                    newinputSteer6 = Lerp(h.Tag == Tags.Car_bot ? newinputSteerCar_bot : 1f, 0f, h.Distance / sideRayLength);
                    sideTurn1 = true;
                }
                else { newinputSteer6 = 0f; sideTurn1 = false; }
            }
            else { newinputSteer5 = newinputSteer6 = 0f; sideTurn = sideTurn1 = false; }

            // Tight left.
            if (Cast(-12f, tightRayLength, out h) && h.Tag != Tags.StopCollider && InLane(h))
            {
                newinputSteer2 = Lerp(h.Tag == Tags.Car_bot ? newinputSteerCar_bot : 1f, 0f, h.Distance / tightRayLength);
                SideRayActive = true;
                tightTurn1 = true;
            }
            else { newinputSteer2 = 0f; tightTurn1 = false; }
        }

        // Tight right: the stopping ray, cast also while braking so a waiting car sees when the way clears.
        bool wasAtLine = stoppedAtLine;
        stoppedAtLine = false;
        // The +7° ray leaves the lane about seven metres ahead, before a car at speed could stop for what is
        // straight in front of it; a ray along the car's path looks where the right-hand one no longer does.
        bool seen = Cast(7f, tightRayLength, out var t);
        if (seen && ForeignLine(t)) seen = false;
        // Something beside the lane (a parked car, a post on the pavement) neither stops the car nor holds it.
        if (seen && t.Tag != Tags.StopCollider && !IsTraffic(t) && !IsPlayer(t.Collider) && !InLane(t)) seen = false;
        if (!seen || (t.Tag != Tags.StopCollider && !IsTraffic(t) && !IsPlayer(t.Collider)))
        {
            if (Cast(0f, tightRayLength, out var ahead) && !ForeignLine(ahead) && (ahead.Tag == Tags.StopCollider || IsTraffic(ahead) || IsPlayer(ahead.Collider)))
            {
                t = ahead;
                seen = true;
            }
        }
        if (seen)
        {
            if (t.Tag == Tags.StopCollider)
            {
                // A stop line stops the car; it is no obstacle to steer round.
                StopLineStop(t, StopColDistMilt);
                // Only a line within stopping reach holds the car; one seen further off lets it roll up to it.
                RaycasForStop = t.Distance < StopColDistMilt + BrakingDistance() + StopLineSlack;
                tTime = true;
                newinputSteer3 = 0f;
                tightTurn = false;
            }
            else if (IsTraffic(t) && HeadOn(t))
            {
                // Two cars nose to nose in one lane wait for each other for ever; drivers edge past instead,
                // each keeping to its right.
                edgingPast = EdgeTurns;
                edgingFrom = t.Collider.AttachedRigidbody;
                newinputSteer3 = EdgeSteer;
                SideRayActive = tightTurn = true;
                RaycasForStop = true;
            }
            else if (IsTraffic(t))
            {
                newinputSteer3 = InLane(t) ? Lerp(-newinputSteerCar_bot, 0f, t.Distance / tightRayLength) : 0f;
                SideRayActive = tightTurn = true;
                // A queue moves up as soon as the car ahead has pulled away past the stopping distance.
                RaycasForStop = t.Distance < WayMaximumSpeed * StopDistMilt + BrakingDistance() + HoldSlack;
                CarStop(t, StopDistMilt);
            }
            else if (IsPlayer(t.Collider))
            {
                CarStop(t, StopDistMilt);
                newinputSteer3 = InLane(t) ? Lerp(-1f, 0f, t.Distance / tightRayLength) : 0f;
                SideRayActive = tightTurn = true;
                RaycasForStop = t.Distance < WayMaximumSpeed * StopDistMilt + BrakingDistance() + HoldSlack;
            }
            else
            {
                newinputSteer3 = InLane(t) ? Lerp(-1f, 0f, t.Distance / tightRayLength) : 0f;
                SideRayActive = RaycasForStop = tightTurn = true;
            }
        }
        else
        {
            RaycasForStop = false;
            newinputSteer3 = 0f;
            tightTurn = false;
        }

        // The rays look along the car's nose; round a corner, or where the car ahead sits half a lane over, they
        // miss what stands in the lane the route takes, and the car ran into the back of it.
        if (!seen || (t.Tag != Tags.StopCollider && !IsTraffic(t) && !IsPlayer(t.Collider))) FollowOnRoute();
        KeepBoxClear();

        if (stoppedAtLine && !wasAtLine) TrafficReport.StoppedAtRed++;

        // Pull-over requests from an emergency vehicle behind: both steer the car to the right.
        if (TurnAI_Active_right)
        {
            if (!GameManager.TurnAI_Active_right_Public) TurnAI_Active_right = false;
            else { newinputSteer1 = 1f; wideTurn = true; SideRayActive = true; }
        }
        if (TurnAI_Active_left)
        {
            if (!GameManager.TurnAI_Active_left_Public) TurnAI_Active_left = false;
            else { newinputSteer4 = 1f; sideTurn1 = true; SideRayActive = true; }
        }
        if (wideTurn || wideTurn1 || tightTurn || tightTurn1 || sideTurn || sideTurn1)
        {
            raycasting = true;
            newInputSteer = newinputSteer1 + newinputSteer2 + newinputSteer3 + newinputSteer4 + newinputSteer5 + newinputSteer6;
        }
        else
        {
            raycasting = false;
            newInputSteer = 0f;
        }
    }

    /// <summary>Metres to each side of the route's line within which another car's centre stands in this car's lane.</summary>
    public const float RouteLaneHalfWidth = 1.6f;

    /// <summary>The legs of the route ahead, one lane point to the next, from the car out to a reach, walked
    /// without allocating (both looks along the route run every think turn).</summary>
    private struct RouteWalk
    {
        private readonly AIRandomNavigation nav;
        private readonly TrafficLanes lanes;
        private readonly float reach;
        private int k;
        private Vector3 next;
        /// <summary>The leg's start, direction on the ground, length, and the route's length up to its start.</summary>
        public Vector3 From, Dir;
        public float Length, Along;

        public RouteWalk(Vector3 start, AIRandomNavigation nav, TrafficLanes lanes, float reach)
        {
            this.nav = nav;
            this.lanes = lanes;
            this.reach = reach;
            k = nav.waypointsInt;
            next = start;
            From = start;
            Dir = Vector3.Zero;
            Length = Along = 0f;
        }

        public bool MoveNext()
        {
            Along += Length;
            Length = 0f;
            while (k < nav.waypointsCont.Length && Along < reach)
            {
                int w = nav.waypointsCont[k++];
                if (w < 0 || w >= lanes.Count) { k = nav.waypointsCont.Length; return false; }
                var to = lanes.Position(w);
                var seg = new Vector3(to.X - next.X, 0f, to.Z - next.Z);
                float len = seg.Length();
                // Points on top of each other make no leg.
                if (len < 0.1f) { next = to; continue; }
                From = next;
                Dir = seg / len;
                Length = len;
                next = to;
                return true;
            }
            return false;
        }

        /// <summary>Whether a car centre at <paramref name="p"/> stands on this leg, within
        /// <see cref="RouteLaneHalfWidth"/> of its line; <paramref name="t"/> is how far along the leg.</summary>
        public readonly bool Holds(Vector3 p, out float t)
        {
            var rel = new Vector3(p.X - From.X, 0f, p.Z - From.Z);
            t = Vector3.Dot(rel, Dir);
            return t >= 0f && t <= Length && MathF.Abs(rel.X * Dir.Z - rel.Z * Dir.X) <= RouteLaneHalfWidth;
        }
    }

    /// <summary>The traffic car ahead in the lane the route takes, and the gap to its back, metres; null when the
    /// route is clear as far as the car needs to stop. Cars running across the route (more than 60° off it) are
    /// left to the signals, wrecks to the rays that steer round them.</summary>
    public AITraficCarController? RouteLeader(float reach, out float gap)
    {
        gap = float.MaxValue;
        var nav = randomNav;
        var lanes = nav?.AIRandomTraficWaypointsContainer?.Lanes;
        if (nav == null || lanes == null || AInavigatotype != 1) return null;
        AITraficCarController? best = null;
        var cars = Active;
        var leg = new RouteWalk(Transform.Position, nav, lanes, reach);
        while (leg.MoveNext())
        {
            foreach (var d in cars)
            {
                if (ReferenceEquals(d, this) || d.Alarm || d.FinishParkingAI || !d.Object.ActiveInHierarchy) continue;
                if (!leg.Holds(d.Transform.Position, out float t)) continue;
                var fwdO = d.Transform.Forward;
                if (fwdO.X * leg.Dir.X + fwdO.Z * leg.Dir.Z < 0.5f) continue;
                float g = leg.Along + t - halfLength - d.halfLength;
                if (g < gap) { gap = g; best = d; }
            }
            if (best != null) break;
        }
        return best;
    }

    /// <summary>Metres of road beyond a junction, past the car's own length, that must be free before it enters.</summary>
    public const float BoxExitRoom = 1.5f;
    /// <summary>Speed, m/s, below which a car beyond the junction counts as not moving away.</summary>
    public const float BoxQueueSpeed = 2f;
    /// <summary>Waiting before a full junction (for the tests and the run log).</summary>
    public bool waitingForRoom;

    /// <summary>Enters a junction only when there is room beyond it: a car that stops inside the box, behind a
    /// queue on its way out, blocks the cross traffic when the lights change, and the next green meets it.</summary>
    private void KeepBoxClear()
    {
        waitingForRoom = false;
        var nav = randomNav;
        var lanes = nav?.AIRandomTraficWaypointsContainer?.Lanes;
        if (nav == null || lanes == null || AInavigatotype != 1) return;
        var from = Transform.Position;
        float along = 0f, entry = -1f, exit = -1f;
        int firstBox = -1, boxEnd = -1;
        for (int k = nav.waypointsInt; k < nav.waypointsCont.Length; k++)
        {
            int w = nav.waypointsCont[k];
            if (w < 0 || w >= lanes.Count) return;
            var to = lanes.Position(w);
            if (firstBox >= 0 && boxEnd < 0 && !lanes.InJunction(w)) boxEnd = k;
            if (firstBox < 0 && lanes.InJunction(w)) firstBox = k;
            along += MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z));
            from = to;
            bool inBox = lanes.InJunction(w);
            if (entry < 0f)
            {
                if (inBox)
                {
                    // Already in the box (the point passed last was in it too): go on through.
                    if (k == nav.waypointsInt)
                    {
                        int prev = k > 0 ? nav.waypointsCont[k - 1] : -1;
                        if (prev < 0 || lanes.InJunction(prev)) return;
                    }
                    entry = along;
                }
                else if (along > 30f) return;
            }
            else if (!inBox) { exit = along; break; }
        }
        if (entry < 0f || exit < 0f) return;
        // Where the front waits: a little short of the first point of the path through the box.
        float entryFront = entry - halfLength - 2.5f;
        if (entryFront < -1f) return;
        if (entryFront >= BrakingDistance() + StopLineSlack + 1f || MoveRear) return;
        bool blocked = CrossingInBox(lanes, nav, firstBox, boxEnd < 0 ? firstBox + 1 : boxEnd);
        if (!blocked)
        {
            float need = exit + 2f * halfLength + BoxExitRoom;
            var leader = RouteLeader(need, out float gap);
            if (leader == null || leader.Body == null || leader.Body.Velocity.Length() > BoxQueueSpeed) return;
            // The leader's back, measured along the route from this car's centre.
            float back = gap + halfLength;
            blocked = back >= entry - 1f && back < need;
        }
        if (blocked)
        {
            MoveForvard = false;
            MoveBrake = true;
            resetTime = resetTimeAI = 0;
            RaycasForStop = true;
            waitingForRoom = true;
        }
    }

    /// <summary>Metres from a point of this car's way through the box within which another car stands on it.</summary>
    public const float BoxPathReach = 2.5f;

    /// <summary>A car still in the junction across this car's way through it (more than 30° off its line): one
    /// that went in on the last green and is slow to come out, turning across. Waiting for it at the entry costs a
    /// moment; meeting it in the box is a crash.</summary>
    private bool CrossingInBox(TrafficLanes lanes, AIRandomNavigation nav, int first, int end)
    {
        var cars = Active;
        for (int k = Math.Max(first, nav.waypointsInt + 1); k < end && k < nav.waypointsCont.Length; k++)
        {
            int w = nav.waypointsCont[k], v = nav.waypointsCont[k - 1];
            if (w < 0 || v < 0 || w >= lanes.Count || v >= lanes.Count) break;
            var p = lanes.Position(w);
            var dir = p - lanes.Position(v);
            dir.Y = 0f;
            if (dir.LengthSquared() < 0.01f) continue;
            dir = Vector3.Normalize(dir);
            foreach (var d in cars)
            {
                if (ReferenceEquals(d, this) || d.Alarm || d.FinishParkingAI || !d.Object.ActiveInHierarchy) continue;
                var q = d.Transform.Position;
                float dx = q.X - p.X, dz = q.Z - p.Z;
                // A car that moves is looked for further off: it will be on the way by the time this car gets there.
                float reach = d.Body != null && d.Body.Velocity.LengthSquared() > 1f ? BoxPathReach * 2f : BoxPathReach;
                if (dx * dx + dz * dz > reach * reach) continue;
                var f = d.Transform.Forward;
                if (f.X * dir.X + f.Z * dir.Z < 0.87f) return true;
            }
        }
        return false;
    }

    /// <summary>Metres along the route from this car's front to the player's car where the player's car stands in
    /// the lane the route takes (within <see cref="RouteLaneHalfWidth"/> of its line, whichever way it faces), or
    /// null. The player stops half across a lane, backs out of a bay, pulls round a queue; the rays along the
    /// nose see it only when it stands square ahead.</summary>
    public float? PlayerOnRoute(float reach)
    {
        var player = Data.CarTransform;
        var nav = randomNav;
        var lanes = nav?.AIRandomTraficWaypointsContainer?.Lanes;
        if (player == null || !player.IsAlive || !player.ActiveInHierarchy || nav == null || lanes == null || AInavigatotype != 1) return null;
        if (!ReferenceEquals(player.Engine, Object.Engine)) return null;
        var p = player.Transform.Position;
        var leg = new RouteWalk(Transform.Position, nav, lanes, reach);
        while (leg.MoveNext())
            if (leg.Holds(p, out float t)) return leg.Along + t - 2f * halfLength;
        return null;
    }

    private void FollowOnRoute()
    {
        float hold = WayMaximumSpeed * StopDistMilt + BrakingDistance();
        if (PlayerOnRoute(hold + HoldSlack + 6f) is { } toPlayer)
        {
            RaycasForStop = toPlayer < hold + HoldSlack;
            if (toPlayer < hold && !MoveRear)
            {
                MoveForvard = false;
                MoveBrake = true;
            }
            return;
        }
        var leader = RouteLeader(hold + HoldSlack + 6f, out float gap);
        if (leader == null) return;
        if (leader.bodyObject != null && leader.bodyObject.Tag == Tags.StopCollider)
        {
            // Behind a car waiting at a red line: wait as at the line.
            StopLineStop(gap, StopColDistMilt);
            RaycasForStop = gap < StopColDistMilt + BrakingDistance() + StopLineSlack;
            tTime = true;
            return;
        }
        RaycasForStop = gap < hold + HoldSlack;
        if (gap < hold && !MoveRear)
        {
            MoveForvard = false;
            MoveBrake = true;
        }
    }

    /// <summary>A stop line across another approach's lanes: turning through a junction, the rays sweep over the
    /// lines of the other arms, which hold their own traffic, not this car.</summary>
    private bool ForeignLine(in RaycastHit h) =>
        h.Tag == Tags.StopCollider && h.Collider.AttachedRigidbody == null &&
        MathF.Abs(Euler.DeltaAngle(h.Transform.Heading, Transform.Heading)) > 45f;

    /// <summary>Another traffic car's body, whatever its tag says now (a wreck's may have been changed by the
    /// hit counters); a body standing at a stop line keeps that meaning.</summary>
    public static bool IsTraffic(in RaycastHit h) =>
        h.Tag == Tags.Car_bot || (h.Tag != Tags.StopCollider && h.Collider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>() != null);

    /// <summary>The player's car: its colliders sit on the player-car layer, whatever their own objects' tags.</summary>
    public static bool IsPlayer(Collider c) =>
        c.Object.Tag == Tags.Player || c.Object.Layer == Layers.PlayerCar || c.AttachedRigidbody?.Object.Tag == Tags.Player;

    /// <summary>How far the car needs to stop from its speed now, braking firmly but short of locking up.</summary>
    public float BrakingDistance()
    {
        float v = rb?.Velocity.Length() ?? 0f;
        return v * v / (2f * ComfortDeceleration);
    }

    /// <summary>Relative speed, m/s, below which a touch between two traffic cars is a nudge, not a wreck.</summary>
    public const float NudgeSpeed = 1.5f;

    /// <summary>Metres beyond the stop distance within which a car ahead still holds a waiting car.</summary>
    public const float HoldSlack = 2f;

    /// <summary>Metres beyond the stop distance at which a car standing before a line still waits at it.</summary>
    public const float StopLineSlack = 1f;

    /// <summary>The deceleration the stop distances allow for, m/s².</summary>
    public const float ComfortDeceleration = 6f;

    /// <summary>A fire or ambulance job is running: traffic gives way to the player's car.</summary>
    public static bool EmergencyJobRunning() =>
        MissionJob.GetRunning(MissionJobKind.Fire) || MissionJob.GetRunning(MissionJobKind.Ambulance);

    private void StopLineStop(in RaycastHit h, float m) => StopLineStop(h.Distance, m);

    private void StopLineStop(float distance, float m)
    {
        // The stop distance grows with the speed, so a car that sees the line late still stops before it.
        // A car that came to rest a little beyond the distance is still waiting at the line.
        if (distance < m + BrakingDistance() + StopLineSlack && !MoveRear)
        {
            MoveForvard = false;
            MoveBrake = true;
            resetTime = resetTimeAI = 0;
            stoppedAtLine = true;
            if (tTime && StopColliderNum == 0 && bodyObject != null)
            {
                bodyObject.Tag = Tags.StopCollider;
                StopColliderNum = 1;
                resetTimeAIChange += 1;
            }
        }
    }

    /// <summary>Turns a car edges past a car nose to nose with it, after it last saw it.</summary>
    public const int EdgeTurns = 60;
    /// <summary>Steering to the right while edging past.</summary>
    public const float EdgeSteer = 0.7f;
    /// <summary>Speed edging past, in the model's unit (km/h): two cars edging at it touch as a nudge, not a crash.</summary>
    public const float EdgeSpeed = 2.5f;
    private int edgingPast;
    private Rigidbody? edgingFrom;

    /// <summary>A standing or slow traffic car facing this one in its lane, seen by the stopping ray.</summary>
    private bool HeadOn(in RaycastHit h)
    {
        var other = h.Collider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>();
        if (other == null || other.Alarm || other.FinishParkingAI) return false;
        if ((model?.speed ?? 0f) > EdgeSpeed * 1.6f) return false;
        bool facing = MathF.Abs(Euler.DeltaAngle(other.Transform.Heading, Transform.Heading)) > 150f;
        if (facing && edgingPast == 0) TrafficReport.EdgesPast++;
        return facing;
    }

    /// <summary>Drives on at a walking pace, however the turn decided.</summary>
    private void Creep()
    {
        if (MoveRear || Alarm) return;
        MoveForvard = true;
        MoveBrake = false;
        float spd = model?.speed ?? 0f;
        motorInput = spd < EdgeSpeed ? 0.5f : 0f;
        brakeInput = spd > EdgeSpeed * 1.4f ? 0.5f : 0f;
    }

    private void CarStop(in RaycastHit h, float m)
    {
        // Keeping the distance also means allowing for the way the car needs to stop at its speed.
        if (h.Distance < WayMaximumSpeed * m + BrakingDistance() && !MoveRear)
        {
            MoveForvard = false;
            MoveBrake = true;
            MoveRear = false;
            if (h.Distance < AIreversDist * 0.7f) AIreversCar = true;
        }
    }

    // ------------------------------------------------------------------ route, recovery, torques

    /// <summary>Front to rear axle, metres (measured from the wheels on the first frame).</summary>
    public float wheelBase = 2.7f;

    /// <summary>The steering that carries the car along an arc through its target. The route's own input grows
    /// with how far the target lies to the side, which suits lane points ten metres apart but is far too weak
    /// for the points of a junction turn four metres apart: a car swung wide out of every right turn into the
    /// oncoming lane. The stronger of the two is used, so the straights drive as before.</summary>
    public float ArcInput(Vector3 local)
    {
        float d2 = local.X * local.X + local.Z * local.Z;
        if (d2 < 0.01f || local.Z <= 0f) return navigatorInput;
        float maxAngle = model?.m_MaximumSteerAngle ?? 35f;
        float angle = MathF.Atan(2f * local.X * wheelBase / d2) * 180f / MathF.PI;
        float arc = Math.Clamp(angle / MathF.Max(1f, maxAngle), -1f, 1f);
        return MathF.Abs(arc) > MathF.Abs(navigatorInput) ? arc : navigatorInput;
    }

    private void RouteSteering()
    {
        float nav = ArcInput(nextWaypointPosition);
        float s = MoveRear ? -navigatorInput - newInputSteer : nav + newInputSteer;
        steerInput = Math.Clamp(s, -1f, 1f);
        if (AInavigatotype == 1 && randomNav != null) randomNav.AIrandomeNavigation();
        else if (AInavigatotype == 2 && circleNav != null) circleNav.AIcircleNavigation();
        else Log.Error("No AI Navigator");
    }

    private int turnCount;

    private void StuckRecovery()
    {
        turnCount++;
        if (RearTriger != null)
        {
            if (MoveForvard && rearSensorOn) { RearTriger.Enabled = false; RearTriger.Clear(); rearSensorOn = false; }
            else if (!MoveForvard && !rearSensorOn) { RearTriger.Enabled = true; rearSensorOn = true; }
        }
        // The rear sensor wakes only once the car has stopped, and reports a step later; a car backing up out
        // of a queue on its word alone ran into the car waiting behind it. A look behind settles it.
        bool rearBlocked = (RearTriger != null && RearTriger.TrigerActivate) || ((MoveRear || resetTime + 1 >= MoveRearTime) && SomethingBehind());
        bool shortPath = AIreversCar || resetTimeAIChange == 2;
        MoveRearTime = shortPath ? 100 : 500;
        MoveBrakeTime = shortPath ? 170 : 570;
        float spd = model?.speed ?? 0f;
        float fwdSpeed = rb != null ? Vector3.Dot(rb.Velocity, Transform.Forward) : 0f;
        if (spd <= 1f || fwdSpeed < 2f) resetTime++;
        else resetTime = 0;

        if (resetTime >= MoveRearTime && !StopCar && !rearBlocked && !MoveRear)
        {
            MoveRear = true;
            MoveForvard = MoveBrake = false;
            Horn(true);
            hornStartedAt = turnCount;
        }
        // The horn sounds a fixed time from the start of backing up, whichever path started it.
        if (hornStartedAt >= 0 && turnCount - hornStartedAt >= HornTurns) Horn(false);
        if (!MoveForvard && (resetTime >= MoveBrakeTime || StopCar || rearBlocked))
        {
            MoveBrake = true;
            MoveForvard = MoveRear = false;
            Horn(false);
            resetTimeAIChange = 0;
            resetTime = 0;
            ignoreWaypointFloat -= 0.1f;
            if (ignoreWaypointFloat <= 0.2f) ignoreWaypointFloat = 0.25f;
            newinputSteerCar_bot = MathF.Min(1f, newinputSteerCar_bot + 0.2f);
        }
        if (!RaycasForStop)
        {
            bool frontBlocked = FrontTriger != null && FrontTriger.TrigerActivate;
            if (MoveBrake && !frontBlocked)
            {
                resetTimeAI++;
                if (resetTimeAI >= 40)
                {
                    StopCar = MoveBrake = AIreversCar = false;
                    MoveForvard = true;
                    resetTimeAI = 0;
                }
            }
            else if (frontBlocked) resetTimeAI = 0;
            if (StopColliderNum == 1)
            {
                tTime = false;
                StopColliderNum = 0;
                if (bodyObject != null) bodyObject.Tag = Tags.Car_bot;
            }
        }
        else resetTimeAI = 0;
        if (!rearBlocked && !MoveRear) StopCar = false;
    }

    /// <summary>Metres behind the car's back within which anything stops it backing up.</summary>
    public const float RearClearance = 3f;

    private bool SomethingBehind()
    {
        RaysCast++;
        var back = -Transform.Forward;
        if (!Physics.Raycast(pivotPos, back, out var hit, halfLength + RearClearance, obstacleLayers.Value)) return false;
        if (hit.Tag == Tags.StopCollider && hit.Collider.AttachedRigidbody == null) return false;   // a line on the road
        return hit.Collider.AttachedRigidbody == null || !ReferenceEquals(hit.Collider.AttachedRigidbody, rb);
    }

    private void Horn(bool on)
    {
        if (_Horn_Play != null) _Horn_Play.PlayHorh = on;
        if (!on) hornStartedAt = -1;
    }

    private void Torques()
    {
        float spd = model?.speed ?? 0f;
        float step = 0.06f;
        smoothinput = MathF.Abs(steerInput) < 0.35f ? steerInput : MathUtil.MoveTowards(smoothinput, steerInput, step);
        smoothinput = Math.Clamp(smoothinput, -1f, 1f);
        float pitch = Transform.EulerAngles.X;
        inBrakeZone = MathF.Abs(steerInput) > 0.5f || (pitch > 10f && pitch < 20f);
        maximumSpeedInBrakeZone = inBrakeZone ? 18f : 0f;
        maximumSpeed = maximumSpeedInStart * WayMaximumSpeed;
        // The stopping ray reaches at least as far as the car needs to stop short of what it sees.
        tightRayLength = (int)MathF.Ceiling(MathF.Max(WayMaximumSpeed * tightRayLengthInStart,
            MathF.Max(StopColDistMilt, WayMaximumSpeed * StopDistMilt) + BrakingDistance() + 1f));
        bool changing = model?.changingGear ?? false;
        if (inBrakeZone)
        {
            brakeInput = MathUtil.Lerp(0f, 1f, (spd - 18f) / 18f);
            motorInput = MoveForvard && !changing ? MathUtil.Lerp(1f, 0f, spd / 18f) : 0f;
        }
        else
        {
            brakeInput = !MoveForvard ? 1f : spd < maximumSpeed ? 0f : MathUtil.Lerp(0f, 0.25f, MathF.Abs(steerInput));
            if (spd < 18f) motorInput = MoveForvard && !changing ? 1f : 0f;
            else motorInput = MoveForvard && !changing
                ? Math.Clamp(1f - MathF.Abs(navigatorInput), 0.5f, 1f) - 0.5f * MathF.Abs(newInputSteer) : 0f;
            if (limitSpeed && maximumSpeed > 0f) motorInput *= MathUtil.Clamp01(MathUtil.Lerp(10f, 0f, spd / maximumSpeed));
        }
        if (spd > 10f)
        {
            ignoreWaypointFloat = 0.5f;
            newinputSteerCar_bot = 0.4f;
            resetTimeAIChange = 0;
        }
        if (MoveRear || MoveBrake) brakeInput = 1f;
    }

    private void Signals()
    {
        if (model == null) return;
        if (!Front_light_left_null)
        {
            if (Data.IsNight)
            {
                if (!model.HeadLampsLit && lampDraw.Next(60) == 30) model.SetHeadLamps(true);
            }
            else if (model.HeadLampsLit) model.SetHeadLamps(false);
        }
        float ahead = nextWaypointPositionTurn.Length();
        if (navigatorTurn < -0.95f && ahead < 25f) { Turnleft = true; timeTurn++; }
        else if (!Turnleft && Yelow1 != 3) { model.SetTurnLamp(true, false); Yelow1 = 3; }
        if (Turnleft) Blink(true);
        if (navigatorTurn > 0.95f && ahead < 25f) { Turnright = true; timeTurn++; }
        else if (!Turnright && Yelow2 != 3) { model.SetTurnLamp(false, false); Yelow2 = 3; }
        if (Turnright) Blink(false);
        if (timeTurn > 130 || model.speed > 19f)
        {
            timeTurn = 0;
            Turnleft = Turnright = false;
        }
    }

    private void Blink(bool left)
    {
        timeTurn++;
        time++;
        if (time < 10) return;
        headLightsOn = !headLightsOn;
        if (headLightsOn && Yelow != 1) { model!.SetTurnLamp(left, true); Yelow = 1; }
        else if (!headLightsOn && Yelow != 2) { model!.SetTurnLamp(left, false); Yelow = 2; }
        if (left) Yelow1 = 2; else Yelow2 = 2;
        time = 0;
    }

    private void WreckTurn()
    {
        MoveForvard = MoveBrake = MoveRear = false;
        time++;
        if (time >= 10)
        {
            time = 0;
            headLightsOn = !headLightsOn;
            model?.SetTurnLamp(true, headLightsOn);
            model?.SetTurnLamp(false, headLightsOn);
        }
        if (Data.IsNight && model != null && model.HeadLampsLit) model.SetHeadLamps(false);
    }

    /// <summary>Counts the turns a car stands with nothing ahead that explains it, for the stuck figure.</summary>
    private void Watch()
    {
        float spd = model?.speed ?? 0f;
        bool explained = stoppedAtLine || RaycasForStop || (FrontTriger?.TrigerActivate ?? false) || Data.PowerUp_StopAICars;
        if (spd < 1f && !explained) unexplainedStopTurns++;
        else unexplainedStopTurns = 0;
    }

    // ------------------------------------------------------------------ contact and parking

    protected override void OnContactEnter(Contact contact)
    {
        // Wheels are rays, so the body touching the road is no crash; everything else is.
        if (contact.Other.Layer == Layers.Ground || Alarm) return;
        // Two traffic cars nudging in a queue at walking pace are no crash; anything harder, and any touch of
        // the player's car or the street, is.
        bool otherTraffic = contact.OtherCollider.AttachedRigidbody?.Object.GetComponent<AITraficCarController>() != null;
        if (otherTraffic && contact.RelativeVelocity.Length() < NudgeSpeed) return;
        if (IsPlayer(contact.OtherCollider)) TrafficReport.HitsOnPlayer++;
        Wreck();
    }

    /// <summary>The car is a wreck from now on: it stops driving and flashes its hazard lamps.</summary>
    public void Wreck()
    {
        if (Alarm) return;
        Alarm = true;
        if (rb != null) rb.Drag = 1f;
        TrafficReport.Wrecks++;
        // A car wrecked while it waited at a line would otherwise keep its stop-line tag for good, and the
        // queue behind would wait for a green that never comes instead of finding its way round.
        if (bodyObject != null) bodyObject.Tag = Tags.Car_bot;
        StopColliderNum = 0;
        tTime = false;
        if (model != null && model.m_StartedSound) model.StopSound();
    }

    /// <summary>The route reached a parking spot: the car parks there for good.</summary>
    public void ParkingAI()
    {
        handbrake = 1f;
        model?.Move(0f, 0f, 1f, 1f);
        if (model != null)
        {
            model.maxDistanceEnableSource = 1f;
            model.StopSound();
            model.Enabled = false;
        }
        Enabled = false;
        if (randomNav != null) randomNav.Enabled = false;
        if (circleNav != null) circleNav.Enabled = false;
        FinishParkingAI = true;
    }
}
