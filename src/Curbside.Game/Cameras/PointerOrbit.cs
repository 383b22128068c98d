using System.Numerics;
using Curbside.Game.Controls;

namespace Curbside.Game.Cameras;

/// <summary>Turns a pointer held and dragged over the world into orbit angles, for the cameras' free look.</summary>
internal static class PointerOrbit
{
    public static void Drag(ref float x, ref float y, ref Vector2 lastPointer, ref bool pointerWasHeld, float xSpeed, float ySpeed)
    {
        var hw = HardwareInput.Current;
        var p = hw.PointerPosition;
        // Only a drag that was already held last frame moves the view, so a fresh press never jumps it.
        if (hw.PointerHeldOnWorld && pointerWasHeld)
        {
            var delta = (p - lastPointer) * 0.02f;
            x += delta.X * xSpeed;
            y += delta.Y * ySpeed;
        }
        pointerWasHeld = hw.PointerHeldOnWorld;
        lastPointer = p;
    }
}
