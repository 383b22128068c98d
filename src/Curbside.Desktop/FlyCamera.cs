using Curbside.Platform;

namespace Curbside.Desktop;

/// <summary>Free camera for looking around a scene: WASD/arrows move, Q/E down/up, right mouse drag looks.</summary>
public sealed class FlyCamera : Component
{
    public float Speed = 12f;
}
