using Curbside.Platform;

namespace Curbside.Desktop;

internal sealed class RaylibInput : IInputSource
{
    public void Poll(Engine engine) { }
}
