using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: positioned sounds are attenuated and panned from here.
/// The class-level <see cref="volume"/> is the master volume of every sound source; audio events are not
/// affected (their own volume is set on each instance).
/// </summary>
public sealed class AudioListener : GameBehaviour
{
    /// <summary>The listener volume of the engine on this thread, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Current?.ListenerVolume ?? 1f;
        set { if (AudioSystem.Current is { } s) s.ListenerVolume = value; }
    }

    protected override void OnEnable()
    {
        var sys = Engine.GetSystem<AudioSystem>();
        if (sys.listener != null && sys.listener != this)
            Log.Warning($"There are 2 audio listeners in the scene; '{gameObject.name}' now hears for the scene");
        sys.listener = this;
    }

    protected override void OnDisable()
    {
        var sys = Engine.GetSystem<AudioSystem>();
        if (sys.listener == this) sys.listener = null;
    }
}
