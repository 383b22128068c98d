/*
 * Turns mouse and key state into rotation and movement of the object it is attached to. The first
 * frame takes yaw, pitch and mouse position from the current state; each late frame then updates
 * the angles, writes them to the transform, and moves along the axes that result.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Desktop;

/// <summary>Free camera for looking around a scene: WASD/arrows move, Q/E down/up, Shift faster, right mouse
/// drag looks. Runs on unscaled time so it works while the game is paused.</summary>
public sealed class FlyCamera : Component
{
    public float Speed = 12f;
    public float LookDegreesPerPixel = 0.2f;
    private float yaw, pitch;
    private Vector2 lastMouse;

    protected override void OnFirstFrame()
    {
        var e = Transform.EulerAngles;
        yaw = e.Y;
        // Folds angles above 180 into negatives: 350 becomes -10, which the clamp in OnLateFrame
        // would otherwise snap to 89.
        pitch = e.X > 180 ? e.X - 360 : e.X;
        lastMouse = Input.MousePosition;
    }

    protected override void OnLateFrame()
    {
        float dt = GameTime.UnscaledDeltaTime;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(1))
        {
            var d = mouse - lastMouse;
            yaw += d.X * LookDegreesPerPixel;
            pitch = Math.Clamp(pitch + d.Y * LookDegreesPerPixel, -89, 89);
        }
        // Stored even while the button is up, so a new drag starts without a jump.
        lastMouse = mouse;
        Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += Transform.Forward;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= Transform.Forward;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += Transform.Right;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= Transform.Right;
        if (Input.GetKey(KeyCode.E)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
        float speed = Speed * (Input.GetKey(KeyCode.LeftShift) ? 4 : 1);
        // Normalizing keeps diagonals no faster than single directions; a zero vector would
        // normalize to NaN.
        if (move != Vector3.Zero) Transform.Position += Vector3.Normalize(move) * speed * dt;
    }
}
