using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Feeds the mixer's output to one raylib audio stream (44.1 kHz float stereo) whenever the device
/// has used up a buffer. With no device the game runs silently after a single warning.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048;
    private readonly bool ready;
    private AudioStream stream;
    private readonly float[] buffer = new float[BufferFrames * 2];

    public RaylibAudio()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("Audio: no audio output device; the game runs silently.");
            AudioMixer.DeviceDriven = false;
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
        AudioMixer.DeviceDriven = true;
    }

    public void Update(Engine engine)
    {
        if (!ready) return;
        // At most a few buffers per frame: after a long stall, catching up would only play stale sound.
        for (int i = 0; i < 3 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            AudioMixer.Mix(engine, buffer, SampleRate);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        AudioMixer.DeviceDriven = false;
        if (!ready) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    // ALSA prints a page of configuration errors on machines without sound cards; the one warning above says it all.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
