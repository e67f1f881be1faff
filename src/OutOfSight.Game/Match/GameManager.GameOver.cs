using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>Ends the match once, with <paramref name="winner"/>'s car or side as the winner; later calls do nothing.</summary>
    public void GameOver(Player winner)
    {
        if (isGameOver) return;
        isGameOver = true;
        Zoom?.CheckIfCameraWillChangeZoom();
        foreach (var car in allCarsInThisRace)
            if (car.carDynamics != null) { car.carDynamics.autoThrottle = false; car.carDynamics.canControl = false; }
        bool race = thisGameMode == GameMode.Race;
        if (winner == null) Log.Error($"{name}: the match ended without a winner");
        else if (winner.IsBot)
        {
            humanWin = false;
            if (!playerCrashed && !race) PlayLooseSound();
        }
        else
        {
            humanWin = true;
            if (!race) PlayVictorySound();
        }
        if (winner != null)
        {
            var sfx = winner.GetComponent<CarSFX>();
            if (sfx != null) sfx.carSoundsPaused = true;
            if (winner.thisScoreDisplay != null) scoreBoardManager?.VictoryScoreEffect(winner.thisScoreDisplay);
        }
        StartCoroutine(GameOverRoutine());
    }

    public void PlayVictorySound() => PlayOneShotEvent(VictoryEvent);

    public void PlayLooseSound() => PlayOneShotEvent(LoseEvent);

    /// <summary>The results sequence: opens the result view, switches collection back on and fills the result texts.</summary>
    public IEnumerator GameOverRoutine()
    {
        SetMusicParameter(LastLapParameter, 2f);
        SetMusicParameter(HealthParameter, 0f);
        menuManager?.OpenGameOverView();
        AutomaticMemoryCollection.Enable();
        yield break;
    }

    /// <summary>Pauses the race's sounds and the camera shake (not online); once now and again 0.2 s later.</summary>
    public void PauseGame()
    {
        if (thisGameMode == GameMode.Online) return;
        PauseActions();
        Invoke(nameof(PauseActions), 0.2f);
    }

    public void PauseActions()
    {
        PauseGameplayMusic(true);
        camShaker?.SetPauseStatus(true);
        foreach (var sfx in carsSoundManagerArray) if (sfx != null) sfx.carSoundsPaused = true;
    }

    public void ResumeGame()
    {
        if (thisGameMode == GameMode.Online) return;
        PauseGameplayMusic(false);
        foreach (var sfx in carsSoundManagerArray) if (sfx != null) sfx.carSoundsPaused = false;
        camShaker?.SetPauseStatus(false);
    }
}
