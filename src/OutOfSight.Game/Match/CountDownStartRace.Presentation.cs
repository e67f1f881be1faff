/*
 * Shows and sounds the countdown that CountDownRoutine steps through, and sends the call that
 * starts it online. Start runs SetUpPresentation before any counting, so the helpers find their
 * parts in place. A missing text, effect or audio source is skipped and the race still starts.
 */
using OutOfSight.Game.Hud;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Match;

public partial class CountDownStartRace
{
    // ---- design-time (set by the race controller builder) ----
    public Text? countDownText;
    public TextSFX? textSFX;
    public AudioClip? countSound;
    public AudioClip? goSound;
    public AudioSource? audioSource;

    /// <summary>What the countdown shows now.</summary>
    public string shownText => countDownText?.text ?? "";

    private void SetUpPresentation()
    {
        // Parts already assigned are kept; only null ones are looked up.
        countDownText ??= GetComponentInChildren<Text>();
        textSFX ??= GetComponentInChildren<TextSFX>();
        audioSource ??= GetComponent<AudioSource>();
        if (countDownText == null) Log.Warning($"{name}: the countdown has no text to show");
    }

    private void ShowText(string text)
    {
        if (countDownText != null) countDownText.text = text;
    }

    /// <summary>
    /// The choice lasts until the next call: one covers "3", "2" and "1", and "GO!" needs its own
    /// before PlayClip.
    /// </summary>
    private void SelectClip(bool go)
    {
        if (audioSource != null) audioSource.clip = go ? goSound : countSound;
    }

    private void PlayClip() => audioSource?.Play();

    private void RunTextEffect(float maxScaleOffset) => textSFX?.StartTextSFX(0f, 0f, maxScaleOffset, 0f, TextGrowTime);

    /// <summary>
    /// False without an audio source, so the routine's closing wait ends at once.
    /// </summary>
    private bool IsSoundPlaying => audioSource != null && audioSource.isPlaying;

    private void SendStartCounting()
    {
        var view = GetComponent<NetworkView>();
        // Without the view nothing is sent, so the countdown does not begin here either.
        if (view == null) { Log.Error($"{name}: starting the countdown on every client needs the countdown's network view"); return; }
        view.RPC(nameof(RPCStartCounting), RpcTarget.AllViaServer);
    }
}
