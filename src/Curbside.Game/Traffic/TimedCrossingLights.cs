using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// The timing shared by a pair of self-timed lights (a crossing away from any junction): a red time drawn from
/// 14..18 s and a cycle drawn from 20..24 s when the pair is built, so neighbouring crossings drift apart.
/// </summary>
public sealed class randomTime : Component
{
    public float RedTime = 16f, RunTime = 22f;
    public static Random Rng = new(29);

    protected override void OnCreate()
    {
        RedTime = Rng.Next(14, 19);
        RunTime = Rng.Next(20, 25);
    }
}

/// <summary>What a self-timed light shows.</summary>
public enum TimedPhase { Red, RedAndYellow, Green, Yellow }

/// <summary>
/// One side of a self-timed light pair. It counts a timer down each frame and starts the cycle again when it
/// runs out; the phase follows from the timer. Its six lamps are two heads (red, yellow, green each) that show
/// the same, and its stop collider holds whoever this side's lights face while they are not green.
/// </summary>
public abstract class TimedLight : Component
{
    public float myTimer;
    public float RedTime = 16f, RunTime = 22f;
    public SceneObject? stopCollider;
    /// <summary>The lamps' places on <see cref="Board"/>: 0 and 3 red, 1 and 4 yellow, 2 and 5 green.</summary>
    public int[] rend = { 0, 1, 2, 3, 4, 5 };
    public LampBoard? Board;
    public Color colorRed1 = SignalLampBoard.Red, colorRed0 = SignalLampBoard.Dark;
    public Color colorYellow1 = SignalLampBoard.Yellow, colorYellow0 = SignalLampBoard.Dark;
    public Color colorGreen1 = SignalLampBoard.Green, colorGreen0 = SignalLampBoard.Dark;

    public TimedPhase Phase { get; private set; } = TimedPhase.Red;
    private bool shown;

    protected override void OnFirstFrame()
    {
        if (GetComponentInParent<randomTime>() is { } timing)
        {
            RedTime = timing.RedTime;
            RunTime = timing.RunTime;
        }
        // A red time that leaves no green would flicker between the phases; keep the cycle whole.
        RunTime = MathF.Max(RunTime, RedTime + 1f);
        myTimer = RunTime;
        Apply(true);
    }

    protected override void OnFrame() => Tick(GameTime.DeltaTime);

    /// <summary>Moves the timer on by <paramref name="seconds"/> and shows the phase it falls in.</summary>
    public void Tick(float seconds)
    {
        myTimer -= seconds;
        // A long pause in the frames (a loading hitch) wraps as often as it must, never leaving the cycle.
        while (myTimer <= 0f) myTimer += RunTime;
        Apply(false);
    }

    /// <summary>The phase at timer value <paramref name="t"/>.</summary>
    public abstract TimedPhase PhaseAt(float t);

    private void Apply(bool force)
    {
        var p = PhaseAt(myTimer);
        if (!force && shown && p == Phase) return;
        Phase = p;
        shown = true;
        bool red = p is TimedPhase.Red or TimedPhase.RedAndYellow;
        bool yellow = p is TimedPhase.Yellow or TimedPhase.RedAndYellow;
        bool green = p == TimedPhase.Green;
        Lamp(0, red ? colorRed1 : colorRed0);
        Lamp(1, yellow ? colorYellow1 : colorYellow0);
        Lamp(2, green ? colorGreen1 : colorGreen0);
        if (stopCollider != null && stopCollider.ActiveSelf == green) stopCollider.SetActive(!green);
    }

    private void Lamp(int lamp, Color c)
    {
        if (Board == null) return;
        foreach (int k in new[] { lamp, lamp + 3 })
            if (k < rend.Length) Board.Paint(rend[k], c);
    }
}

/// <summary>The side that is red at the top of the cycle: red, red and yellow for 2 s, green, yellow for the
/// last second.</summary>
public sealed class trafic12 : TimedLight
{
    public override TimedPhase PhaseAt(float t) =>
        t >= RedTime ? TimedPhase.Red
        : t >= RedTime - 2f ? TimedPhase.RedAndYellow
        : t > 1f ? TimedPhase.Green
        : TimedPhase.Yellow;
}

/// <summary>The other side: green while the first is red, yellow as it turns, red while the first is green,
/// red and yellow in the first's last second.</summary>
public sealed class trafic22 : TimedLight
{
    public override TimedPhase PhaseAt(float t) =>
        t >= RedTime ? TimedPhase.Green
        : t >= RedTime - 2f ? TimedPhase.Yellow
        : t > 1f ? TimedPhase.Red
        : TimedPhase.RedAndYellow;
}

/// <summary>
/// Lamp faces in one small mesh, coloured per lamp and drawn unlit, so a crossing's dozen lamps cost one draw.
/// The colours are written only when a lamp changes.
/// </summary>
public sealed class LampBoard : Component
{
    public MeshRenderer? Renderer;
    private readonly MeshBuilder builder = new() { CurrentColor = SignalLampBoard.Dark };
    private Mesh? mesh;
    private int lamps;

    /// <summary>Adds a square lamp at <paramref name="center"/> (in this board's frame) facing
    /// <paramref name="facing"/>; returns its slot.</summary>
    public int Add(Vector3 center, Vector3 facing, float size = SignalLampBoard.LampSize)
    {
        facing = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing)) * (size / 2f);
        var up = new Vector3(0f, size / 2f, 0f);
        var p = center + facing * 0.01f;
        builder.AddQuad(p - right - up, p - right + up, p + right + up, p + right - up);
        mesh = builder.ToMesh("Crossing lamps");
        mesh.Dynamic = true;
        if (Renderer != null) Renderer.Mesh = mesh;
        return lamps++;
    }

    public int Count => lamps;

    /// <summary>The colour a lamp shows now.</summary>
    public Color ColorOf(int slot) => mesh?.Colors is { } c && slot * 4 < c.Length ? c[slot * 4] : SignalLampBoard.Dark;

    public void Paint(int slot, Color c)
    {
        if (mesh?.Colors is not { } cols || slot < 0 || slot * 4 + 3 >= cols.Length) return;
        if (cols[slot * 4].Equals(c)) return;
        for (int k = 0; k < 4; k++) cols[slot * 4 + k] = c;
        mesh.MarkChanged();
    }
}
