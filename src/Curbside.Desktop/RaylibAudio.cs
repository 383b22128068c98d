using Curbside.Platform;

namespace Curbside.Desktop;

internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    public void Update(Engine engine) { }
    public void Dispose() { }
}
