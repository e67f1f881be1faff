using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using Raylib_cs;

namespace OutOfSight.Platform.Raylib;

/// <summary>
/// Plays the engine's mixer through raylib's audio device: one stereo float stream whose buffers the device's
/// thread fills straight from the mixer. Without a usable device it logs one warning and the game runs silent.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private static AudioMixer? activeMixer;
    private static long framesPulled;
    private static int callbackFailures;
    private AudioStream stream;
    private bool opened;
    private bool ownsDevice;

    public const int BufferFrames = 1024;

    public bool IsRunning => opened;
    /// <summary>Frames the device has pulled from the mixer since it opened.</summary>
    public static long FramesPulled => Interlocked.Read(ref framesPulled);

    /// <summary>Opens the sound device for <paramref name="system"/>; null (after one warning) when there is none.</summary>
    public static RaylibAudioOutput? Open(AudioSystem system)
    {
        try
        {
            bool owns = false;
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Raylib_cs.Raylib.InitAudioDevice();
                owns = true;
            }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened: the game runs silent");
                return null;
            }
            var output = new RaylibAudioOutput { ownsDevice = owns };
            output.Start(system.Mixer);
            if (!output.opened)
            {
                if (owns) Raylib_cs.Raylib.CloseAudioDevice();
                Log.Warning("The sound device refused an audio stream: the game runs silent");
                return null;
            }
            system.Output = output;
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException or InvalidOperationException)
        {
            Log.Warning($"No sound device ({e.GetType().Name}: {e.Message}): the game runs silent");
            return null;
        }
    }

    private unsafe void Start(AudioMixer mixer)
    {
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream)) return;
        Volatile.Write(ref activeMixer, mixer);
        Interlocked.Exchange(ref framesPulled, 0);
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        opened = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = Volatile.Read(ref activeMixer);
            if (mixer == null) { span.Clear(); return; }
            mixer.Render(span);
            Interlocked.Add(ref framesPulled, frames);
        }
        catch (Exception e)
        {
            span.Clear();
            // Never let an exception cross into the device's thread; report the first few.
            if (Interlocked.Increment(ref callbackFailures) <= 3) Log.Error($"Audio mixing failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (!opened) return;
        opened = false;
        Volatile.Write(ref activeMixer, null);
        try
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            if (ownsDevice) Raylib_cs.Raylib.CloseAudioDevice();
        }
        catch (Exception e) { Log.Warning($"Closing the sound device: {e.Message}"); }
    }
}
