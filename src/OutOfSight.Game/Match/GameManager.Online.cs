using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>This client is the master client of the room (always false offline).</summary>
    public bool IsMasterClient => false;

    private void CreateOnlineCar()
    {
        Log.Error($"{name}: an online match needs the room service, which this build does not have yet");
    }

    private System.Collections.IEnumerator WaitForMasterClientRoutine()
    {
        Log.Error($"{name}: an online match needs the room service, which this build does not have yet");
        yield break;
    }

    private System.Collections.IEnumerator OnlineRoundStartRoutine()
    {
        Log.Error($"{name}: an online match needs the room service, which this build does not have yet");
        yield break;
    }

    private System.Collections.IEnumerator OnlineRoundEndRoutine()
    {
        yield break;
    }

    private void SendLaunchCars()
    {
        Log.Error($"{name}: an online match needs the room service, which this build does not have yet");
    }
}
