using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

public partial class CountDownStartRace
{
    /// <summary>What the countdown shows now.</summary>
    [NonSerialized] public string shownText = "";

    private void SetUpPresentation() { }

    private void ShowText(string text) => shownText = text;

    private void SelectClip(bool go) { _ = go; }

    private void PlayClip() { }

    private void RunTextEffect(float maxScaleOffset) { _ = maxScaleOffset; }

    private bool IsSoundPlaying => false;

    private void SendStartCounting()
    {
        Log.Error($"{name}: starting the countdown on every client needs the room service, which this build does not have yet");
    }
}
