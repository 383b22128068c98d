using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Vehicle;

/// <summary>Flashing emergency lamps (the ambulance's light bar, the tow truck's beacon): the two halves of
/// the lamp list take turns while the bar is on.</summary>
public sealed class LightBar : Component
{
    public List<MeshRenderer> Lamps = new();
    public bool On = true;
    /// <summary>Flashes per second of each half.</summary>
    public float Rate = 2.5f;

    private float phase;

    protected override void OnFrame()
    {
        phase += GameTime.DeltaTime * Rate;
        bool first = (phase % 1f) < 0.5f;
        for (int i = 0; i < Lamps.Count; i++)
        {
            var r = Lamps[i];
            if (r == null) continue;
            bool firstHalf = i < (Lamps.Count + 1) / 2;
            r.Enabled = On && (firstHalf == first);
        }
    }

    protected override void OnDisable()
    {
        foreach (var r in Lamps) if (r != null) r.Enabled = false;
    }
}

/// <summary>The tow truck's boom: held up/down commands swing it between lowered and raised; the hook
/// hangs at its end.</summary>
public sealed class TowBoom : Component
{
    public Transform? Boom;
    public Transform? Hook;
    public float LoweredAngle = 0f;
    public float RaisedAngle = 25f;
    /// <summary>Degrees per second.</summary>
    public float Speed = 15f;
    public float Angle;

    protected override void OnFrame()
    {
        if (Boom == null) return;
        float dt = GameTime.DeltaTime;
        if (Data.TowUP) Angle += Speed * dt;
        if (Data.TowDown) Angle -= Speed * dt;
        Angle = Math.Clamp(Angle, LoweredAngle, RaisedAngle);
        Data.TowIsRaised = Angle >= RaisedAngle - 0.01f;
        Data.TowIsLowered = Angle <= LoweredAngle + 0.01f;
        Boom.LocalRotation = Euler.ToQuaternion(-Angle, 0f, 0f);
        // The hook keeps hanging straight down whatever the boom does.
        if (Hook != null) Hook.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Transform.Heading * MathF.PI / 180f);
    }
}

/// <summary>Run-report values of the driven car: its speed in km/h and its position.</summary>
public static class PlayerCarReport
{
    public static void Register()
    {
        RunReport.Register("CarSpeed", () => Data.CarSpeed);
        RunReport.Register("carPosition", () => Data.CamPlayer != null ? Data.CamPlayer.Transform.Position : (object?)null);
    }
}
