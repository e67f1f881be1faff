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
        RecordResult(menu, mode);
        // The view opens with its headline, its labels and the total already written: only the values are
        // filled in one by one (the texts of a match played before this one are emptied first).
        if (menu != null)
        {
            ClearResultTexts(menu);
            WriteResultFrame(menu);
        }
        yield return waitResultOpen;
        if (menu == null) { Log.Warning($"{name}: no menu manager to show the results"); yield break; }
        yield return waitResultClear;

        switch (mode.Results)
        {
            case ResultView.Points:
                for (int i = 0; i < 4 && i < allCarsInThisRace.Count; i++)
                {
                    SetValue(menu.gameOverPlayersHealthDisplayArray[i], PointsFontSize, (allCarsInThisRace[i].thisScoreDisplay?.thisScore ?? 0).ToString(CultureInfo.InvariantCulture));
                    SetText(menu.gameOverPlayersLabelDisplayArray[i], PlayerLabel(i + 1));
                    yield return waitResultStep;
                }
                yield break;
            case ResultView.Positions:
                SetText(menu.gameOverScoreFromPointsDisplay, PositionLabel);
                yield return waitResultStep;
                for (int k = 0; k < numOfPlayersSelectedOnMenu && k < allCarsInThisRace.Count && k < 4; k++)
                {
                    int position = allCarsInThisRace[k].playerPositionHandler?.playerPosition ?? 0;
                    SetValue(menu.gameOverPlayersHealthDisplayArray[k], PointsFontSize, position.ToString(CultureInfo.InvariantCulture));
                    SetText(menu.gameOverPlayersLabelDisplayArray[k], PlayerLabel(k + 1));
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
            SetText(menu.gameOverPlayersLabelDisplayArray[i], PlayerLabel(i + 1));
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
        SetText(menu.gameOverTotalScoreDisplay, TotalScoreText(menu));
    }

    /// <summary>What the result view holds from the moment it opens: the headline, the labels of its lines and the mission's total score.</summary>
    private void WriteResultFrame(MenuManager menu)
    {
        SetText(menu.gameOverHeadlineDisplay, ResultHeadline());
        var results = rules.Results;
        SetText(menu.gameOverPlayersValueHeadingDisplay, results switch
        {
            ResultView.Points => PointsLabel,
            ResultView.Mission => IntegrityLabel,
            _ => "",
        });
        // A lap race heads its players' places with the design's own line, written before its values come.
        if (results == ResultView.Positions) SetText(menu.gameOverScoreFromPointsDisplay, PositionLabel);
        if (results != ResultView.Mission) return;
        SetText(menu.gameOverPointsLabelDisplay, PointsLabel);
        if (!rules.ShowsMissionScore) return;
        SetText(menu.gameOverBaseScoreLabelDisplay, "Score");
        SetText(menu.gameOverTotalScoreLabelDisplay, "Total Score");
        SetText(menu.gameOverTotalScoreDisplay, TotalScoreText(menu));
    }

    private static string TotalScoreText(MenuManager menu) => menu.justCompletedMissionScore.ToString(CultureInfo.InvariantCulture);

    public const string PointsLabel = "Points", IntegrityLabel = "Integrity", PositionLabel = "Position";
    public const string MissionWonHeadline = "Mission complete", MissionLostHeadline = "Mission failed",
        WreckedHeadline = "Wrecked! Mission failed", TutorialWonHeadline = "Tutorial complete", NoWinnerHeadline = "Game over";

    /// <summary>
    /// The result view's headline: in a mission whether the players' side won, lost or lost by a wreck; in a lap race
    /// where the best placed human finished; otherwise which player won.
    /// </summary>
    public string ResultHeadline()
    {
        switch (rules.Results)
        {
            case ResultView.Mission:
                if (humanWin) return rules is TutorialRules ? TutorialWonHeadline : MissionWonHeadline;
                return wreckEndedMatch ? WreckedHeadline : MissionLostHeadline;
            case ResultView.Positions:
                var (best, bestPosition) = BestLocalPlace();
                if (best < 0) return NoWinnerHeadline;
                string who = numOfPlayersSelectedOnMenu == 1 ? "You" : PlayerLabel(best + 1);
                return who + " finished " + Ordinal(bestPosition);
            default:
                return winnerOfMatch != null ? PlayerLabel(winnerOfMatch.playerNum) + " wins" : NoWinnerHeadline;
        }
    }

    /// <summary>The best placed local player of a lap race (index in the race's cars) and its position; (-1, 0) when none has one.</summary>
    public (int index, int position) BestLocalPlace()
    {
        int best = -1, bestPosition = int.MaxValue;
        for (int k = 0; k < numOfPlayersSelectedOnMenu && k < allCarsInThisRace.Count; k++)
        {
            int position = allCarsInThisRace[k].playerPositionHandler?.playerPosition ?? 0;
            if (position > 0 && position < bestPosition) { best = k; bestPosition = position; }
        }
        return best < 0 ? (-1, 0) : (best, bestPosition);
    }

    /// <summary>
    /// What a result leaves behind: a mission or the tutorial logs its end (tries, time, outcome); a won tutorial
    /// unlocks the first mission; a won mission runs the achievement rules; a single race stores the best place a
    /// local player reached.
    /// </summary>
    private void RecordResult(MenuManager? menu, ModeRules mode)
    {
        if (mode.GameMode == GameMode.Mission)
        {
            bool tutorial = mode is TutorialRules;
            if (tutorial && humanWin) menu?.TutorialCompleted();
            string level = tutorial ? MenuManager.TutorialLevelName : menu?.GetCurrentMission()?.sceneToLoad ?? Engine.Scenes.ActiveScene.name;
            Progression.MetricsManager.Instance.LogMissionEndedEvent(level, humanWin, Time.TimeSinceLevelLoad);
            if (humanWin && !tutorial && menu != null) Progression.AchievementManager.Instance.CompletedAMission(FirstScore(playersOfTeamAlpha), FirstScore(playersOfTeamBeta));
        }
        else if (mode.GameMode == GameMode.Race && menu != null)
        {
            var (best, position) = BestLocalPlace();
            if (best < 0) return;
            menu.SingleRaceFinished(position);
            Progression.AchievementManager.Instance.FirstPlaceOnASingleRace();
        }
    }

    /// <summary>"Player " and the player's number, as the result lines name the players.</summary>
    public static string PlayerLabel(int playerNum) => "Player " + playerNum.ToString(CultureInfo.InvariantCulture);

    /// <summary>1st, 2nd, 3rd, 4th ... 11th, 12th, 13th ... 21st.</summary>
    public static string Ordinal(int n)
    {
        int tens = n % 100, units = n % 10;
        string suffix = tens is >= 11 and <= 13 ? "th" : units switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private static int FirstScore(List<Player> side) => side.Count > 0 ? side[0].thisScoreDisplay?.thisScore ?? 0 : 0;

    private static void ClearResultTexts(MenuManager menu)
    {
        foreach (var t in new[] { menu.gameOverHeadlineDisplay, menu.gameOverPointsLabelDisplay, menu.gameOverPlayersValueHeadingDisplay, menu.gameOverBaseScoreLabelDisplay, menu.gameOverPointsDisplay, menu.gameOverScoreFromPointsDisplay,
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
