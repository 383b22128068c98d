using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>What a signal head shows.</summary>
public enum SignalState { Dark, Green, Yellow, RedAndYellow, Red }

/// <summary>
/// One signal head: red, yellow and green lamps that light, a hidden stop collider across its lane that holds
/// traffic while it shows red, and a pedestrian collider at its crossing that holds walkers while cars may move.
/// A head whose pole was knocked down goes dark for good.
/// </summary>
public sealed class TrafficLihgt : Component
{
    public List<MeshRenderer> RedLights = new(), YellowLights = new(), GreenLights = new();
    public Material? RedOn, YellowOn, GreenOn, LampOff;
    public Collider? StopColider;
    public Collider? PedestrianColider;
    /// <summary>The pole was knocked down.</summary>
    public bool Light_onContact;
    /// <summary>The detector over the approach before the stop line (centre, half size, turn), if the head has one.</summary>
    public Vector3 DemandCenter, DemandHalfSize;
    public Quaternion DemandRotation = Quaternion.Identity;
    public bool HasDemandSensor;
    /// <summary>The junction's lamp board this head's lamps are painted on, if any.</summary>
    public SignalLampBoard? Board;

    /// <summary>A vehicle waits at or comes up to this head. Asked only when the scheduler weighs a switch, so
    /// the detector costs one box query then rather than a trigger on every car's every step.</summary>
    public bool Demand
    {
        get
        {
            if (!HasDemandSensor) return false;
            foreach (var c in Physics.OverlapBox(DemandCenter, DemandHalfSize, DemandRotation, TrafficLayers.Vehicles.Value, QueryTriggers.Ignore))
                if (c.AttachedRigidbody != null) return true;
            return false;
        }
    }

    /// <summary>Seconds since this head last turned green.</summary>
    public float GreenFor { get; private set; }

    public SignalState State { get; private set; } = SignalState.Dark;
    private SignalState pending = SignalState.Dark;
    private float pendingIn = -1f;

    /// <summary>Seconds a transition shows its middle phase (yellow, or red and yellow).</summary>
    public const float TransitionSeconds = 1f;

    protected override void OnFirstFrame()
    {
        Light_onContact = false;
        if (State == SignalState.Dark) Show(SignalState.Red);
    }

    /// <summary>Seconds the new green waits beyond the old green's own transition, so the cars that went in on
    /// the old green are out of the junction before the cross traffic moves off.</summary>
    public const float ClearanceSeconds = 1f;

    /// <summary>Yellow now, green once the junction has cleared.</summary>
    public void EnableGreen() { Show(SignalState.Yellow); Later(SignalState.Green, TransitionSeconds + ClearanceSeconds); }

    /// <summary>Red and yellow now, red a second later.</summary>
    public void EnableRed() { Show(SignalState.RedAndYellow); Later(SignalState.Red); }

    /// <summary>Dark at once, and nothing pending.</summary>
    public void StopLight() { pendingIn = -1f; Show(SignalState.Dark); }

    private void Later(SignalState s, float seconds = TransitionSeconds)
    {
        // A newer transition replaces the one still pending, so the last call always wins.
        pending = s;
        pendingIn = seconds;
    }

    protected override void OnPhysicsStep()
    {
        Advance(GameTime.FixedDeltaTime);
        if (State == SignalState.Green) GreenFor += GameTime.FixedDeltaTime;
    }

    /// <summary>Moves a pending transition on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (pendingIn < 0f) return;
        pendingIn -= seconds;
        if (pendingIn <= 1e-4f)
        {
            pendingIn = -1f;
            Show(pending);
        }
    }

    public void Show(SignalState s)
    {
        if (s == SignalState.Green && State != SignalState.Green) GreenFor = 0f;
        State = s;
        bool red = s is SignalState.Red or SignalState.RedAndYellow;
        bool yellow = s is SignalState.Yellow or SignalState.RedAndYellow;
        bool green = s == SignalState.Green;
        Lamps(RedLights, red, RedOn);
        Lamps(YellowLights, yellow, YellowOn);
        Lamps(GreenLights, green, GreenOn);
        Board?.Paint(this, s);
        switch (s)
        {
            case SignalState.Green:
                SetCollider(StopColider, false);
                SetCollider(PedestrianColider, true);
                break;
            case SignalState.Red:
                SetCollider(StopColider, true);
                SetCollider(PedestrianColider, false);
                break;
            case SignalState.Dark:
                SetCollider(StopColider, false);
                SetCollider(PedestrianColider, false);
                break;
            default:
                SetCollider(PedestrianColider, true);
                break;
        }
    }

    private void Lamps(List<MeshRenderer> lamps, bool on, Material? lit)
    {
        foreach (var r in lamps)
            if (r != null) r.Material = on && lit != null ? lit : LampOff ?? r.Material;
    }

    private static void SetCollider(Collider? c, bool on)
    {
        if (c != null && c.Enabled != on) c.Enabled = on;
    }
}

/// <summary>One intersection: green goes to one of its signal heads at a time, round robin, each time it is
/// told to switch; a head whose pole is down is skipped and that phase has no green.</summary>
public sealed class TraficLightControl : Component
{
    public List<TrafficLihgt> Traficlight = new();
    public int m_lightIndex;
    /// <summary>Switches made by every intersection (for the report).</summary>
    public static long Switches;
    /// <summary>Switches made by this intersection.</summary>
    public int SwitchCount;

    public void SwitchLight()
    {
        if (Traficlight.Count == 0) return;
        foreach (var h in Traficlight)
        {
            if (h.Light_onContact) h.StopLight();
            else h.EnableRed();
        }
        if (m_lightIndex >= Traficlight.Count) m_lightIndex = 0;
        // With detectors, the round goes on to the next head that has traffic waiting; an empty junction keeps
        // the plain round.
        int next = NextWithDemand(m_lightIndex);
        if (next >= 0) m_lightIndex = next;
        var g = Traficlight[m_lightIndex];
        if (!g.Light_onContact) g.EnableGreen();
        m_lightIndex = (m_lightIndex + 1) % Traficlight.Count;
        Switches++;
        SwitchCount++;
    }

    /// <summary>The first head from <paramref name="from"/> on (round) with traffic waiting, or -1.</summary>
    public int NextWithDemand(int from)
    {
        for (int k = 0; k < Traficlight.Count; k++)
        {
            int i = (from + k) % Traficlight.Count;
            var h = Traficlight[i];
            if (!h.Light_onContact && h.Demand) return i;
        }
        return -1;
    }

    /// <summary>The head showing green now, or null.</summary>
    public TrafficLihgt? GreenHead => Traficlight.FirstOrDefault(h => h.State == SignalState.Green);

    /// <summary>True when the green head has had its shortest green, nothing comes to it and another head waits:
    /// the junction should not hold that traffic for an empty road.</summary>
    public bool ShouldSwitchEarly(float minimumGreen)
    {
        var g = GreenHead;
        if (g == null || g.GreenFor < minimumGreen || !g.HasDemandSensor || g.Demand) return false;
        foreach (var h in Traficlight)
            if (!ReferenceEquals(h, g) && !h.Light_onContact && h.Demand) return true;
        return false;
    }

    /// <summary>Switches the intersection on or off, only on a change.</summary>
    public void EnableObj(bool isEnable)
    {
        if (Object.ActiveSelf != isEnable) Object.SetActive(isEnable);
    }
}

/// <summary>
/// Cycles every intersection of the loaded districts on a staggered schedule: one intersection switches each
/// <c>m_lightSwitchTime</c> / N seconds, so each switches about every <c>m_lightSwitchTime</c> seconds and
/// neighbours do not change together. The distance culling drives the same calls when it arrives.
/// </summary>
public sealed class TrafficLightScheduler : Component
{
    public float m_lightSwitchTime = 10f;
    /// <summary>Shortest green before a junction with detectors switches to waiting traffic, seconds.</summary>
    public float minimumGreen = 2f;
    private int demandCursor;
    public List<TraficLightControl> m_trafficLight = new();
    public int m_changeLightIndex;
    public float m_lightSwitchTimer;
    public float m_changeLightTime;
    /// <summary>Set after a district is added or removed: the list is gathered again.</summary>
    public static bool Restart;
    public static TrafficLightScheduler? Current;

    protected override void OnCreate() => Progression.DistrictStreaming.DistrictAdded += DistrictAdded;

    private static void DistrictAdded(int district) => Restart = true;

    protected override void OnFirstFrame()
    {
        Current = this;
        Collect();
    }

    public void Collect()
    {
        var before = new HashSet<TraficLightControl>(m_trafficLight);
        m_trafficLight = Engine.FindAll<TraficLightControl>(includeInactive: true);
        // An empty city keeps the scheduler waiting for districts to come.
        m_changeLightTime = m_trafficLight.Count > 0 ? m_lightSwitchTime / m_trafficLight.Count : m_lightSwitchTime;
        if (m_changeLightIndex >= m_trafficLight.Count) m_changeLightIndex = 0;
        // Every junction new to the list starts in its first phase, so no district's streets stand all red
        // until the round first comes to them.
        foreach (var ix in m_trafficLight)
            if (!before.Contains(ix)) ix.SwitchLight();
    }

    protected override void OnPhysicsStep()
    {
        if (Restart) { Restart = false; Collect(); }
        if (m_trafficLight.Count == 0) return;
        // One junction per step is asked whether its green serves nobody while others wait.
        if (demandCursor >= m_trafficLight.Count) demandCursor = 0;
        var d = m_trafficLight[demandCursor++];
        if (d != null && d.IsAlive && d.Object.ActiveInHierarchy && d.ShouldSwitchEarly(minimumGreen)) d.SwitchLight();
        m_lightSwitchTimer += GameTime.FixedDeltaTime;
        if (m_lightSwitchTimer < m_changeLightTime - 1e-5f) return;
        // The time past the turn is kept, so the round takes m_lightSwitchTime however the steps fall; a city
        // with more junctions than steps in the round switches one a step and never runs up a backlog.
        m_lightSwitchTimer = MathF.Min(m_lightSwitchTimer - m_changeLightTime, m_changeLightTime);
        if (m_changeLightIndex >= m_trafficLight.Count) m_changeLightIndex = 0;
        var ix = m_trafficLight[m_changeLightIndex];
        if (ix != null && ix.IsAlive) ix.SwitchLight();
        else { Collect(); return; }
        m_changeLightIndex = (m_changeLightIndex + 1) % m_trafficLight.Count;
    }

    protected override void OnDestroy()
    {
        Progression.DistrictStreaming.DistrictAdded -= DistrictAdded;
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

/// <summary>
/// Switches intersections on near the camera and off beyond <see cref="Data.StreetLightsLOD"/>: one full pass,
/// then one intersection per physics step. An intersection that is off keeps its phase and its place in the
/// scheduler's round. A district added later asks for a rebuild, which takes its intersections on without
/// touching the ones already known, so the junction beside the player never blinks.
/// </summary>
public sealed class LOD_traffic_light : Component
{
    /// <summary>Set when more city has loaded; the manager takes the new intersections on at its next step.</summary>
    public static bool LOD_Restart_TraficLightControl;

    public SceneObject? Camera;
    public readonly List<TraficLightControl> TraficLights = new();
    /// <summary>Per intersection: 1 switched on, 0 switched off.</summary>
    public readonly List<int> Active = new();
    public int i;
    public bool FirstStart = true;
    /// <summary>How far from the camera traffic still drives, metres. An intersection is never switched off
    /// where a traffic car could come up to it: without its stop lines the car would run the junction.</summary>
    public float TrafficReach;

    public static LOD_traffic_light? Current;

    /// <summary>Radius within which an intersection is on.</summary>
    public float Radius => MathF.Max(Data.StreetLightsLOD, TrafficReach);

    public int ActiveCount => Active.Count(a => a == 1);

    protected override void OnCreate()
    {
        Current = this;
        Progression.DistrictStreaming.DistrictAdded += DistrictAdded;
    }

    private static void DistrictAdded(int district) => LOD_Restart_TraficLightControl = true;

    protected override void OnDestroy()
    {
        Progression.DistrictStreaming.DistrictAdded -= DistrictAdded;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnFirstFrame()
    {
        Camera = Engine.FindWithTag(Tags.MainCamera);
        Collect();
        i = 0;
        FirstStart = true;
        LOD_Restart_TraficLightControl = false;
    }

    /// <summary>Takes on every intersection not yet known (switched off until the pass decides) and forgets
    /// those whose district has gone.</summary>
    private void Collect()
    {
        for (int k = TraficLights.Count - 1; k >= 0; k--)
            if (TraficLights[k] == null || !TraficLights[k].IsAlive) { TraficLights.RemoveAt(k); Active.RemoveAt(k); }
        var known = new HashSet<TraficLightControl>(TraficLights, ReferenceEqualityComparer.Instance);
        foreach (var ix in Engine.FindAll<TraficLightControl>(includeInactive: true))
        {
            if (!known.Add(ix)) continue;
            ix.EnableObj(false);
            TraficLights.Add(ix);
            Active.Add(0);
        }
        if (i >= TraficLights.Count) i = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (Camera == null || !Camera.IsAlive || !Camera.ActiveInHierarchy)
        {
            Camera = Engine.FindWithTag(Tags.MainCamera);
            if (Camera == null) return;
        }
        if (LOD_Restart_TraficLightControl)
        {
            LOD_Restart_TraficLightControl = false;
            Collect();
            FirstStart = true;
        }
        if (FirstStart)
        {
            for (int k = 0; k < TraficLights.Count; k++) Examine(k);
            FirstStart = false;
        }
        if (TraficLights.Count == 0) return;
        if (i >= TraficLights.Count) i = 0;
        Examine(i);
        i = (i + 1) % TraficLights.Count;
    }

    private void Examine(int k)
    {
        var ix = TraficLights[k];
        if (ix == null || !ix.IsAlive) return;
        float d = Vector3.Distance(Camera!.Transform.Position, ix.Transform.Position);
        if (d > Radius)
        {
            if (Active[k] == 0) return;
            ix.EnableObj(false);
            Active[k] = 0;
        }
        else if (Active[k] != 1)
        {
            ix.EnableObj(true);
            Active[k] = 1;
        }
    }
}

/// <summary>
/// The lamp faces of every signal head of one intersection in one small mesh, coloured per lamp: lit lamps in
/// their full colour, dark ones nearly black, drawn unlit so a lit lamp glows by day and night. One renderer
/// per junction instead of three per head keeps a district's draw calls few; the colours are written only when
/// a head changes.
/// </summary>
public sealed class SignalLampBoard : Component
{
    public static readonly Color Red = new(1f, 0.12f, 0.08f), Yellow = new(1f, 0.72f, 0.08f), Green = new(0.15f, 1f, 0.35f);
    public static readonly Color Dark = new(0.1f, 0.1f, 0.11f);
    public const float LampSize = 0.22f;

    public MeshRenderer? Renderer;
    private readonly List<TrafficLihgt> heads = new();
    private Mesh? mesh;

    /// <summary>Adds a head's three lamps (red above yellow above green) at their places in this board's frame.</summary>
    public void Add(TrafficLihgt head, Vector3 red, Vector3 yellow, Vector3 green, Vector3 facing)
    {
        heads.Add(head);
        head.Board = this;
        var b = new MeshBuilder { CurrentColor = Color.White };
        if (mesh != null) b.AddMesh(mesh);
        b.CurrentColor = Dark;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing)) * (LampSize / 2f);
        var up = new Vector3(0f, LampSize / 2f, 0f);
        foreach (var c in new[] { red, yellow, green })
        {
            var p = c + facing * 0.01f;
            // Front face towards the traffic.
            b.AddQuad(p - right - up, p - right + up, p + right + up, p + right - up);
        }
        mesh = b.ToMesh("Signal lamps");
        mesh.Dynamic = true;
        if (Renderer != null) Renderer.Mesh = mesh;
    }

    /// <summary>Writes one head's lamp colours.</summary>
    public void Paint(TrafficLihgt head, SignalState s)
    {
        int i = heads.IndexOf(head);
        if (i < 0 || mesh?.Colors == null) return;
        bool red = s is SignalState.Red or SignalState.RedAndYellow;
        bool yellow = s is SignalState.Yellow or SignalState.RedAndYellow;
        bool green = s == SignalState.Green;
        var cols = mesh.Colors;
        void Set(int lamp, Color c)
        {
            int v = (i * 3 + lamp) * 4;
            for (int k = 0; k < 4 && v + k < cols.Length; k++) cols[v + k] = c;
        }
        Set(0, red ? Red : Dark);
        Set(1, yellow ? Yellow : Dark);
        Set(2, green ? Green : Dark);
        mesh.MarkChanged();
    }
}
