using System.Numerics;

namespace Curbside.Platform;

/// <summary>Drives an animation from named parameters. A controller reads the parameters each frame and poses
/// the object (a panel sliding open, a walker's limbs swinging).</summary>
public interface IAnimatorController
{
    void Update(Animator animator, float dt);
}

/// <summary>Named int, float, bool and trigger parameters, a playback speed, and the controller that uses them.
/// UI panels animate on unscaled time so they still move while the game is paused.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public float Speed = 1f;
    public bool UnscaledTime;
    public IAnimatorController? Controller;

    public void SetFloat(string name, float value) => floats[name] = float.IsFinite(value) ? value : 0;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    /// <summary>Reads and clears a trigger (controllers consume them).</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    protected override void OnFrame()
    {
        var t = Engine.Time;
        float dt = UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime;
        Advance(dt);
    }

    /// <summary>Runs the controller for dt seconds of animation time, scaled by Speed.</summary>
    public void Advance(float dt)
    {
        if (Controller == null || dt < 0) return;
        Controller.Update(this, dt * Math.Max(0, Speed));
    }
}

/// <summary>A panel that slides in and fades up while the bool "Open" is true, and back out when it turns
/// false. Closed panels take no pointer events; with DeactivateWhenClosed the children switch off too.</summary>
public sealed class PanelOpenController : IAnimatorController
{
    public const string OpenParameter = "Open";
    /// <summary>Seconds for a full open or close at speed 1.</summary>
    public float Duration = 0.25f;
    /// <summary>Where the closed panel sits relative to its open place, in canvas units.</summary>
    public Vector2 SlideFrom = new(0, 80);
    public bool Fade = true;
    public bool DeactivateWhenClosed;

    private bool initialised;
    private Vector2 openPosition;
    /// <summary>0 closed .. 1 open.</summary>
    public float Progress { get; private set; }

    public void Update(Animator a, float dt)
    {
        var rt = a.GetComponent<RectTransform>();
        var group = a.GetComponent<CanvasGroup>() ?? a.Object.AddComponent<CanvasGroup>();
        bool open = a.GetBool(OpenParameter);
        if (!initialised)
        {
            initialised = true;
            openPosition = rt?.AnchoredPosition ?? Vector2.Zero;
            // The first frame shows the starting state as it is, without playing a transition into it.
            Progress = open ? 1 : 0;
        }
        else
        {
            float step = Duration <= 0 ? 1 : dt / Duration;
            Progress = Math.Clamp(Progress + (open ? step : -step), 0, 1);
        }
        float e = 1 - (1 - Progress) * (1 - Progress); // ease out
        if (rt != null) rt.AnchoredPosition = openPosition + SlideFrom * (1 - e);
        group.Alpha = Fade ? e : 1;
        group.BlocksRaycasts = Progress > 0.5f;
        group.Interactable = Progress >= 1;
        if (DeactivateWhenClosed)
            foreach (var c in a.Transform.Children) if (c.Object.ActiveSelf != Progress > 0) c.Object.SetActive(Progress > 0);
    }
}

/// <summary>Swings a walker's arms and legs by the float "Speed" (metres per second): the stride rate grows
/// with speed and the limbs rest when it is 0.</summary>
public sealed class LimbSwingController : IAnimatorController
{
    public const string SpeedParameter = "Speed";
    public Transform? LeftArm, RightArm, LeftLeg, RightLeg;
    /// <summary>Swing at a brisk walk, degrees.</summary>
    public float Amplitude = 30f;
    /// <summary>Stride length in metres: one full swing cycle per two strides.</summary>
    public float StrideLength = 0.8f;
    public float Phase { get; private set; }
    private float amount;

    public void Update(Animator a, float dt)
    {
        float speed = MathF.Max(0, a.GetFloat(SpeedParameter));
        Phase = (Phase + dt * speed / (2 * StrideLength) * MathF.Tau) % MathF.Tau;
        // Ease into and out of walking so a stopping walker does not freeze mid-stride.
        float target = Math.Clamp(speed / 1.4f, 0, 1.3f);
        amount += (target - amount) * Math.Clamp(dt * 6, 0, 1);
        float s = MathF.Sin(Phase) * Amplitude * amount;
        Pose(LeftArm, s); Pose(RightArm, -s); Pose(LeftLeg, -s); Pose(RightLeg, s);
    }

    private static void Pose(Transform? limb, float degrees)
    {
        if (limb == null) return;
        limb.LocalRotation = Euler.ToQuaternion(new Vector3(degrees, 0, 0));
    }
}
