using System.Numerics;

namespace Curbside.Platform;

/// <summary>
/// Moves its object along a path of waypoints at a steady speed, forwards or backwards, facing the way it
/// goes. It can be started, paused, resumed and stopped, and reports the waypoints it passes (a station
/// raises its event there). A kinematic rigid body on the object is moved with it.
/// </summary>
public sealed class WaypointPathMover : Component
{
    public List<Vector3> Path = new();
    /// <summary>Metres per second.</summary>
    public float Speed = 10f;
    /// <summary>Runs the path from its last waypoint to its first.</summary>
    public bool Reverse;
    /// <summary>Starts from the beginning of the path whenever the object is switched on.</summary>
    public bool StartOnEnable = true;
    /// <summary>Waypoint indices that raise <see cref="Station"/> when passed.</summary>
    public HashSet<int> Stations = new();
    /// <summary>Raised with the index of a station waypoint as the mover passes it.</summary>
    public event Action<int>? Station;

    public bool Running { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Metres travelled from the path's start (its end when running in reverse).</summary>
    public float Distance { get; private set; }
    public float Length { get; private set; }
    public bool AtEnd => Distance >= Length - 1e-3f;

    private bool begun;

    protected override void OnEnable()
    {
        begun = false;
        if (StartOnEnable && Path.Count >= 2) Begin();
    }

    /// <summary>Starts from the path's beginning.</summary>
    public void Begin()
    {
        begun = true;
        Length = 0f;
        for (int i = 1; i < Path.Count; i++) Length += Vector3.Distance(Path[i - 1], Path[i]);
        Distance = 0f;
        Running = Path.Count >= 2;
        Paused = false;
        Place();
    }

    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void Stop() { Running = false; Paused = false; }

    protected override void OnPhysicsStep()
    {
        // A path handed over after the switch-on starts with the first step.
        if (!begun && StartOnEnable && Path.Count >= 2) Begin();
        if (!Running || Paused) return;
        float before = Distance;
        Distance = MathF.Min(Length, Distance + Speed * GameTime.FixedDeltaTime);
        if (Station != null && Stations.Count > 0)
        {
            float acc = 0f;
            for (int k = 0; k < Path.Count; k++)
            {
                int i = Reverse ? Path.Count - 1 - k : k;
                if (k > 0) acc += Vector3.Distance(Path[Reverse ? i + 1 : i - 1], Path[i]);
                if (acc > before && acc <= Distance && Stations.Contains(i)) Station(i);
            }
        }
        Place();
        if (AtEnd) Running = false;
    }

    /// <summary>The point and direction at <paramref name="distance"/> metres along the way the mover runs.</summary>
    public (Vector3 Point, Vector3 Direction) Sample(float distance)
    {
        if (Path.Count == 0) return (Transform.Position, Vector3.UnitZ);
        if (Path.Count == 1) return (Path[0], Vector3.UnitZ);
        float left = MathF.Max(0f, distance);
        for (int k = 1; k < Path.Count; k++)
        {
            var a = Path[Reverse ? Path.Count - k : k - 1];
            var b = Path[Reverse ? Path.Count - 1 - k : k];
            float len = Vector3.Distance(a, b);
            if (left <= len || k == Path.Count - 1)
            {
                var dir = len > 1e-5f ? (b - a) / len : Vector3.UnitZ;
                return (a + dir * MathF.Min(left, len), dir);
            }
            left -= len;
        }
        return (Path[^1], Vector3.UnitZ);
    }

    private void Place()
    {
        var (p, d) = Sample(Distance);
        var flat = new Vector3(d.X, 0f, d.Z);
        var rot = flat.LengthSquared() > 1e-8f ? Euler.FromHeading(Euler.HeadingOf(flat)) : Transform.Rotation;
        Transform.SetPositionAndRotation(p, rot);
    }
}
