using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using System.Globalization;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

public partial class GameManager
{
    /// <summary>Ends the match once, with <paramref name="winner"/>'s car or side as the winner; later calls do nothing.</summary>
    public void GameOver(Player winner)
    {
        if (isGameOver) return;
        isGameOver = true;
        winnerOfMatch = winner;
        wreckEndedMatch = playerCrashed;
        Zoom?.CheckIfCameraWillChangeZoom();
        foreach (var car in allCarsInThisRace)
            if (car.carDynamics != null) { car.carDynamics.autoThrottle = false; car.carDynamics.canControl = false; }
        bool resultSounds = rules.PlaysResultSounds;
        if (winner == null) Log.Error($"{name}: the match ended without a winner");
        else if (winner.IsBot)
        {
            humanWin = false;
            if (!playerCrashed && resultSounds) PlayLooseSound();
        }
        else
        {
            humanWin = true;
            if (resultSounds) PlayVictorySound();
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

    /// <summary>Pause between two result lines.</summary>
    public const float ResultStepDelay = 0.5f;
    public const int PointsFontSize = 70, IntegrityFontSize = 40;

    private static readonly WaitForSeconds waitResultStep = new(ResultStepDelay);
    private static readonly WaitForSeconds waitResultOpen = new(1f);
    private static readonly WaitForSeconds waitResultClear = new(3f);

    /// <summary>The results sequence: opens the result view, switches collection back on and fills the result texts one by one.</summary>
    public IEnumerator GameOverRoutine()
    {
        SetMusicParameter(LastLapParameter, 2f);
        SetMusicParameter(HealthParameter, 0f);
        menuManager ??= MenuManager.Current;
        var menu = menuManager;
        menu?.OpenGameOverView();
        AutomaticMemoryCollection.Enable();

        var mode = rules;
        if (mode.SurvivingBotsDriveOn)
        {
            foreach (var car in playersOfTeamBeta)
                if (car.playerImpactHandler != null && car.playerImpactHandler.integrityOfCar > 0f && car.carDynamics != null)
                { car.carDynamics.autoThrottle = true; car.carDynamics.canControl = true; }
        }
        if (humanWin && mode.RecordsMissionCompletion) menu?.CurrentMissionCompleted(FirstScore(playersOfTeamAlpha), FirstScore(playersOfTeamBeta));
        yield return waitResultOpen;
        if (menu == null) { Log.Warning($"{name}: no menu manager to show the results"); yield break; }
        ClearResultTexts(menu);
        yield return waitResultClear;

        switch (mode.Results)
        {
            case ResultView.Points:
                for (int i = 0; i < 4 && i < allCarsInThisRace.Count; i++)
                {
                    SetValue(menu.gameOverPlayersHealthDisplayArray[i], PointsFontSize, (allCarsInThisRace[i].thisScoreDisplay?.thisScore ?? 0).ToString(CultureInfo.InvariantCulture));
                    SetText(menu.gameOverPlayersLabelDisplayArray[i], "Player " + (i + 1).ToString(CultureInfo.InvariantCulture));
                    yield return waitResultStep;
                }
                yield break;
            case ResultView.Positions:
                SetText(menu.gameOverScoreFromPointsDisplay, "Position");
                yield return waitResultStep;
                for (int k = 0; k < numOfPlayersSelectedOnMenu && k < allCarsInThisRace.Count && k < 4; k++)
                {
                    int position = allCarsInThisRace[k].playerPositionHandler?.playerPosition ?? 0;
                    SetValue(menu.gameOverPlayersHealthDisplayArray[k], PointsFontSize, position.ToString(CultureInfo.InvariantCulture));
                    SetText(menu.gameOverPlayersLabelDisplayArray[k], "Player " + (k + 1).ToString(CultureInfo.InvariantCulture));
                    yield return waitResultStep;
                }
                yield break;
            case ResultView.Mission:
                break;
            default:
                yield break; // the result texts stay empty
        }

        // Mission results.
        bool score = mode.ShowsMissionScore;
        if (score)
        {
            SetText(menu.gameOverBaseScoreLabelDisplay, "Score");
            SetText(menu.gameOverTotalScoreLabelDisplay, "Total Score");
        }
        int h = FirstScore(playersOfTeamAlpha), b = FirstScore(playersOfTeamBeta);
        SetText(menu.gameOverPointsDisplay, h.ToString(CultureInfo.InvariantCulture) + " x " + b.ToString(CultureInfo.InvariantCulture));
        yield return waitResultStep;
        if (score)
        {
            int fromPoints = humanWin ? Math.Max(0, (h - b) * 100) : 0;
            SetText(menu.gameOverScoreFromPointsDisplay, fromPoints.ToString(CultureInfo.InvariantCulture));
        }
        for (int i = 0; i < 4 && i < playersOfTeamAlpha.Count; i++)
        {
            var impact = playersOfTeamAlpha[i].playerImpactHandler;
            int integrity = (int)MathF.Round(impact?.integrityOfCar ?? 0f);
            impact?.integrityProgressorDisplayOfThisPlayer?.SetValue(0f);
            yield return waitResultStep;
            SetValue(menu.gameOverPlayersHealthDisplayArray[i], IntegrityFontSize, "+" + integrity.ToString(CultureInfo.InvariantCulture) + "%");
            SetText(menu.gameOverPlayersLabelDisplayArray[i], "Player " + (i + 1).ToString(CultureInfo.InvariantCulture));
            yield return waitResultStep;
        }
        if (!score) yield break;
        if (menu.darkTrack)
        {
            SetText(menu.gameOverTotalDarkTrackLabel, "Lights Out");
            yield return waitResultStep;
            SetText(menu.gameOverDarkTrackBonus, "+ " + menu.darkModeScorePercentualBonus.ToString(CultureInfo.InvariantCulture) + "%");
            yield return waitResultStep;
        }
        yield return waitResultStep;
        SetText(menu.gameOverTotalScoreDisplay, menu.justCompletedMissionScore.ToString(CultureInfo.InvariantCulture));
    }

    private static int FirstScore(List<Player> side) => side.Count > 0 ? side[0].thisScoreDisplay?.thisScore ?? 0 : 0;

    private static void ClearResultTexts(MenuManager menu)
    {
        foreach (var t in new[] { menu.gameOverBaseScoreLabelDisplay, menu.gameOverPointsDisplay, menu.gameOverScoreFromPointsDisplay,
                     menu.gameOverTotalDarkTrackLabel, menu.gameOverDarkTrackBonus, menu.gameOverTotalScoreLabelDisplay, menu.gameOverTotalScoreDisplay })
            SetText(t, "");
        foreach (var t in menu.gameOverPlayersLabelDisplayArray) SetText(t, "");
        foreach (var t in menu.gameOverPlayersHealthDisplayArray) SetText(t, "");
    }

    private static void SetText(Text? text, string value) { if (text != null) text.text = value; }

    private static void SetValue(Text? text, int fontSize, string value)
    {
        if (text == null) return;
        text.fontSize = fontSize;
        text.text = value;
    }

    /// <summary>Pauses the race's sounds and the camera shake (not online); once now and again 0.2 s later.</summary>
    public void PauseGame()
    {
        if (!rules.CanPause) return;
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
        if (!rules.CanPause) return;
        // The repeat of the pausing counts game time, which stands still while paused: left pending it would
        // pause everything again just after the resume.
        CancelInvoke(nameof(PauseActions));
        PauseGameplayMusic(false);
        foreach (var sfx in carsSoundManagerArray) if (sfx != null) sfx.carSoundsPaused = false;
        camShaker?.SetPauseStatus(false);
    }
}
