using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// A toll booth's pole. Once a car has waited half a second in front of it the pole swings up a degree a step;
/// fully up, it lets the car through by dropping its stop line; with the way clear it swings down again and the
/// stop line comes back. With <see cref="DontWorkForPlayer"/> only traffic opens it.
/// </summary>
public sealed class Ticket_Booth_Open : Component
{
    public TrigerCheck? TrigerCheck;
    public Transform? Pole;
    public Collider? StopCollider;
    public bool DontWorkForPlayer;

    /// <summary>Pole angle in degrees: 0 down, -90 up.</summary>
    public float Angles;
    public int timer;
    /// <summary>Steps a car waits before the pole starts to rise.</summary>
    public const int WaitSteps = 30;

    public bool IsOpen => Angles <= -90f;
    public bool IsClosed => Angles >= 0f;

    protected override void OnFirstFrame()
    {
        Angles = 0f;
        timer = 0;
        if (StopCollider != null) StopCollider.Enabled = true;
        Pose();
    }

    /// <summary>The waiting car may open the pole: anything when the booth works for everyone, otherwise a
    /// traffic car (or one standing at a stop line).</summary>
    private bool Counts(SceneObject? o)
    {
        if (!DontWorkForPlayer) return true;
        if (o == null) return false;
        var body = o.GetComponentInParent<Rigidbody>()?.Object;
        return o.CompareTag(Tags.Car_bot) || o.CompareTag(Tags.StopCollider)
            || (body != null && (body.CompareTag(Tags.Car_bot) || body.CompareTag(Tags.StopCollider)));
    }

    protected override void OnPhysicsStep()
    {
        bool waiting = TrigerCheck != null && TrigerCheck.TrigerActivate;
        if (waiting)
        {
            // Only the opening is for those the booth works for: a player waiting at a traffic-only booth holds
            // the pole where it is, and once the way is clear it closes as always instead of staying up for good.
            if (!IsOpen && Counts(TrigerCheck!.objectCollider))
            {
                timer++;
                if (timer > WaitSteps)
                {
                    Angles = MathF.Max(-90f, Angles - 1f);
                    if (IsOpen)
                    {
                        timer = 0;
                        if (StopCollider != null) StopCollider.Enabled = false;
                    }
                }
            }
        }
        else if (!IsClosed)
        {
            timer = 0;
            Angles = MathF.Min(0f, Angles + 1f);
            if (IsClosed && StopCollider != null) StopCollider.Enabled = true;
        }
        Pose();
    }

    private void Pose()
    {
        if (Pole != null) Pole.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angles * MathF.PI / 180f);
    }
}
