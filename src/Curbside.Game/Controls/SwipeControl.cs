/*
 * Turns the first touch of each frame into menu flags that last one frame. The start position is
 * stored when the touch begins, the offset from it follows the finger, and the end of the touch
 * decides between a swipe and a world tap. Flags are cleared at the top of each frame, so readers
 * must poll every frame.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>Swipes and taps of the first finger for the menus.</summary>
public sealed class SwipeControl : Component, IDrivingInputStage
{
    public float swipeDelta_Magnitude = 125f;

    public bool SwipeLeft { get; private set; }
    public bool SwipeRight { get; private set; }
    public bool SwipeUp { get; private set; }
    public bool SwipeDown { get; private set; }
    /// <summary>
    /// Raised as the finger lands, before the outcome is known, so a touch that becomes a swipe
    /// raises it too.
    /// </summary>
    public bool Tap { get; private set; }
    public bool IsDraging { get; private set; }
    public Vector2 StartTouch { get; private set; }
    public Vector2 SwipeDelta { get; private set; }

    /// <summary>A tap on the world (not on the UI) this frame.</summary>
    public static bool Touch_Tap;

    /// <summary>The touches of this frame; the platform's by default.</summary>
    public Func<IReadOnlyList<Touch>> Touches = () => Input.Touches;

    protected override void OnFrame()
    {
        SwipeLeft = SwipeRight = SwipeUp = SwipeDown = Tap = false;
        Touch_Tap = false;
        var touches = Touches();
        if (touches.Count == 0) return;
        var t = touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                Tap = true;
                IsDraging = true;
                StartTouch = t.Position;
                break;
            case TouchPhase.Moved when IsDraging:
                SwipeDelta = t.Position - StartTouch;
                break;
            case TouchPhase.Ended when IsDraging:
            case TouchPhase.Canceled when IsDraging:
                SwipeDelta = t.Position - StartTouch;
                // The comparison is strict, so a release exactly at the threshold counts as a tap.
                // An offset of (-200, 50), about 206 long, gives SwipeLeft; an exact diagonal such
                // as (100, 100) sets no direction.
                if (SwipeDelta.Length() > swipeDelta_Magnitude)
                {
                    float x = SwipeDelta.X, y = SwipeDelta.Y;
                    // Screen y grows downwards: a finger moving up is a negative y.
                    if (MathF.Abs(x) > MathF.Abs(y)) { if (x < 0) SwipeLeft = true; else SwipeRight = true; }
                    else if (MathF.Abs(y) > MathF.Abs(x)) { if (y > 0) SwipeDown = true; else SwipeUp = true; }
                }
                else if (!t.BeganOverUI)
                {
                    Touch_Tap = true;
                }
                Reset();
                break;
        }
    }

    /// <summary>
    /// With IsDraging cleared, later phases of a touch are ignored until a new Began.
    /// </summary>
    private void Reset()
    {
        SwipeDelta = Vector2.Zero;
        StartTouch = Vector2.Zero;
        IsDraging = false;
    }

    protected override void OnDisable()
    {
        SwipeLeft = SwipeRight = SwipeUp = SwipeDown = Tap = false;
        Touch_Tap = false;
        Reset();
    }
}
