using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>The lap timing of time attack.</summary>
public class TimeAttackHandler : GameBehaviour
{
    public void UpdateCurrentLap(float lapTime) { }
    public void LapJustCompleted(float lapTime) { }
}
