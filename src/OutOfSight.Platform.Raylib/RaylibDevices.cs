using System.Runtime.CompilerServices;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Raylib;

/// <summary>Connects the window's input devices and the sound device to an engine.</summary>
public static class RaylibDevices
{
    private sealed class Attached
    {
        public RaylibInputDevice Input = null!;
        public RaylibAudioOutput? Audio;
    }

    private static readonly ConditionalWeakTable<Engine, Attached> attached = new();

    /// <summary>Called once the window is open.</summary>
    public static void Attach(Engine engine)
    {
        if (attached.TryGetValue(engine, out _)) return;
        var a = new Attached { Input = new RaylibInputDevice() };
        engine.GetSystem<InputSystem>().AddDevice(a.Input);
        engine.GetSystem<PlayerControls>();
        var audio = engine.GetSystem<AudioSystem>();
        a.Audio = RaylibAudioOutput.Open(audio);
        attached.Add(engine, a);
        engine.GetSystem<PlayerControls>().LoadBindings(PreferenceStore.Default);
        // Make the bank's sounds while the first scenes load, so the first race does not wait for them.
        var bank = audio.Bank;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { bank.Preload(); }
            catch (Exception e) { Log.Exception(e, "sound preload"); }
        });
    }

    /// <summary>Called before the window closes.</summary>
    public static void Detach(Engine engine)
    {
        if (!attached.TryGetValue(engine, out var a)) return;
        attached.Remove(engine);
        engine.FindSystem<InputSystem>()?.RemoveDevice(a.Input);
        if (a.Audio != null)
        {
            if (engine.FindSystem<AudioSystem>() is { } sys && sys.Output == a.Audio) sys.Output = null;
            a.Audio.Dispose();
        }
    }

    /// <summary>The window's input device attached to the engine, if any.</summary>
    public static RaylibInputDevice? InputDeviceOf(Engine engine) => attached.TryGetValue(engine, out var a) ? a.Input : null;
    /// <summary>The sound output attached to the engine, if a device opened.</summary>
    public static RaylibAudioOutput? AudioOutputOf(Engine engine) => attached.TryGetValue(engine, out var a) ? a.Audio : null;
}
