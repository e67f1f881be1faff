using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Audio;

/// <summary>Plays a click whenever the button it sits under is pressed; quick presses overlap rather than cut each other.</summary>
public class ClickSoundScript : GameBehaviour
{
    public AudioClip? sound;
    public float clickSoundVolume = 0.6f;

    /// <summary>The button among its parents (its own object included), found when it starts.</summary>
    [NonSerialized] public Button? button;
    /// <summary>The sound source it adds to its own object when it starts.</summary>
    [NonSerialized] public AudioSource? source;

    protected override void Start()
    {
        Prepare();
        source!.volume = clickSoundVolume;
        source.clip = sound;
    }

    // The sound source and the button's listener, made once: by AddTo while the menus are built, so that a view
    // first shown in a race (the results) makes nothing new; else when the script starts.
    private void Prepare()
    {
        if (source != null) return;
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        button = GetComponentInParent<Button>(true);
        if (button == null) { Log.Warning($"{name}: ClickSoundScript has no button to listen to"); return; }
        button.onClick.AddListener(PlaySFXOfButton);
    }

    protected override void OnDestroy() => button?.onClick.RemoveListener(PlaySFXOfButton);

    public void PlaySFXOfButton() => source?.PlayOneShot(sound);

    /// <summary>Gives <paramref name="button"/> the game's click (as the menu builders do for every button).</summary>
    public static ClickSoundScript AddTo(Button button)
    {
        var click = button.gameObject.AddComponent<ClickSoundScript>();
        click.sound = GameSounds.Click;
        click.Prepare();
        return click;
    }
}
