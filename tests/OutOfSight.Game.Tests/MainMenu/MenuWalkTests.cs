/*
 * Drives the main menu from outside, as clicks, key taps and game time, and checks what the menu
 * shows, what it stores and what reaches the race. Each test builds its own MenuFixture with a
 * number of unlocked tracks, lets the engine run so the menu can open, then alternates input with
 * asserts. Input and time must stay in that order, because focus, page turns and scene loads are
 * read after the engine has run on. The long test carries one chain of state through menu, race
 * and menu again, so an early step that changes also shifts the later asserts.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;
using OutOfSight.Testing;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.MainMenu;

/// <summary>A player walks the menu with the mouse and the keyboard, plays a mission and comes back to the menu.</summary>
[Collection(TestCollections.ProcessWide)]
public class MenuWalkTests
{
    /// <summary>
    /// Finds the mode text by what is switched on: among the button's direct children it takes the
    /// first active one whose name starts with "Mode". With none active it returns an empty string,
    /// so the calling assert fails with a readable difference instead of an exception.
    /// </summary>
    private static string ShownModeLabel(BedroomSceneMenuManager m)
    {
        var button = m.postItTeamMode!.GetComponentInChildren<Button>()!;
        for (int i = 0; i < button.transform.childCount; i++)
        {
            var c = button.transform.GetChild(i);
            if (c.name.StartsWith("Mode", StringComparison.Ordinal) && c.gameObject.activeSelf) return c.GetComponent<Text>()!.text;
        }
        return "";
    }

    /// <summary>
    /// One continuous session, where later expectations rest on earlier steps: the drop to two
    /// players, the step back to track 2 and the unticked lights are what the race and the second
    /// menu are checked against.
    /// </summary>
    [Fact]
    public void AScriptedPlayerPicksAModePlayersATrackAndTheDarkVariantChangesTheVolumeAndPlaysThenComesBackToTheMenu()
    {
        using var f = new MenuFixture(unlocked: 3);
        f.GiveTotalScore(1_000_000);
        f.engine.RunSeconds(1.5f);
        var m = f.Menu;
        var manager = f.Manager;
        // The menu opens on the newest track with the focus on Play.
        Assert.Equal(new[] { "Tutorial Track", manager.allMissions[1].trackNameToShow, manager.allMissions[2].trackNameToShow, manager.allMissions[3].trackNameToShow }, m.trackSelector!.options);
        // Three unlocked missions follow the tutorial, so the options run from 0 to 3 and the
        // newest is index 3. Option index and allMissions index agree, which the keyboard step
        // below relies on.
        Assert.Equal(3, m.trackSelector.currentIndex);
        Assert.Equal("PlayButton", f.Focused?.name);
        Assert.True(m.darkTrackToogle!.gameObject.activeInHierarchy, "the dark-track toggle is offered to a player with enough score");

        // Four players with the mouse, then the post-it to single race: the selector drops to 2.
        var next = m.numOfPlayersSelector!.nextButton!;
        // The count is raised to 4 first so that the drop to 2 in single race can be seen.
        for (int i = 0; i < 3; i++) f.Click(next);
        Assert.Equal("4", m.numOfPlayersSelector.CurrentOptionText);
        var postIt = m.postItTeamMode!.GetComponentInChildren<Button>()!;
        f.Click(postIt);
        Assert.Equal(GameMode.Custom, manager.currentGameMode);
        Assert.Equal("Free-for-all", ShownModeLabel(m));
        f.Click(postIt);
        Assert.Equal(GameMode.Race, manager.currentGameMode);
        Assert.Equal("Single race", ShownModeLabel(m));
        Assert.Equal("2", m.numOfPlayersSelector.CurrentOptionText);
        // Two clicks lead from single race to the campaign mission; the mode passed on the way is
        // not checked. The player count stays at 2, so the earlier 4 is not brought back.
        f.Click(postIt);
        f.Click(postIt);
        Assert.Equal(GameMode.Mission, manager.currentGameMode);
        Assert.Equal("Campaign mission", ShownModeLabel(m));
        Assert.Equal("2", m.numOfPlayersSelector.CurrentOptionText);
        // Half a second passes before the focus is read, which shows that the post-it button still
        // holds it after the mode changes and not just in the frame of the click.
        f.engine.RunSeconds(0.5f);
        Assert.Equal(postIt.gameObject, f.Focused);

        // The keyboard: focus the track selector and step one track back.
        UiSystem.Current.SetSelectedGameObject(m.trackSelector.gameObject);
        // Arrow keys go to the focused control, so the selector has to be selected first. The step
        // takes the index from 3 to 2, and the manager's current mission follows it.
        f.Tap(KeyCode.LeftArrow);
        Assert.Equal(2, m.trackSelector.currentIndex);
        Assert.Same(manager.allMissions[2], manager.currentMission);
        f.engine.RunSeconds(0.6f);
        Assert.True(MenuBook.Right(MenuBook.RaceSetup)!.IsVisible, "the track page is drawn again for the new track");

        // Untick the lights: a night race, and the bedroom's lamp goes out.
        f.Click(m.darkTrackToogle);
        // The toggle stands for the lights, so its value is the opposite of darkTrack: unticked
        // means a night race. The check after the return to the menu depends on the same
        // inversion.
        Assert.True(manager.darkTrack);
        Assert.False(m.menuLight!.activeSelf);

        // The settings spread: the volume one step up with the keyboard, applied and stored at once.
        f.Click(f.Bookmark("Settings"));
        // The page turn takes time; the spread and the visibility of its pages are read after a
        // second, when the old spread's page has been deactivated.
        f.engine.RunSeconds(1f);
        Assert.Equal(MenuBook.Settings, f.Book.CurrentSpread);
        Assert.True(MenuBook.Left(MenuBook.Settings)!.IsVisible);
        Assert.False(MenuBook.Left(MenuBook.RaceSetup)!.gameObject.activeSelf);
        float before = m.volumeSlider!.value;
        UiSystem.Current.SetSelectedGameObject(m.volumeSlider.gameObject);
        f.Tap(KeyCode.RightArrow);
        Assert.True(m.volumeSlider.value > before, $"the volume stayed at {m.volumeSlider.value}");
        // The slider, the stored preference and the listener are compared to three decimals, so a
        // value that was applied but not stored, or the reverse, fails here.
        Assert.Equal(m.volumeSlider.value, f.store.GetFloat("VolumePrefs"), 3);
        Assert.Equal(m.volumeSlider.value, AudioListener.volume, 3);

        // Back (Esc) turns to the track page; Play launches the mission chosen on its dark track.
        f.Tap(KeyCode.Escape);
        f.engine.RunSeconds(1f);
        Assert.Equal(MenuBook.RaceSetup, f.Book.CurrentSpread);
        var play = MenuFixture.Find<Button>("PlayButton");
        // The dark variant is a scene of its own, named after the mission's scene with "_dark"
        // added. Waiting for this exact name proves both the track choice and the night choice.
        string scene = manager.allMissions[2].sceneToLoad + "_dark";
        f.Click(play);
        Assert.True(f.engine.RunUntil(() => f.engine.Scenes.ActiveScene.name == scene, 600), $"the race did not load: {f.engine.Scenes.ActiveScene.name}");
        // These two are static members of GameManager, read here without an instance once the race
        // scene is active.
        Assert.Equal(2, numOfPlayersSelectedOnMenu);
        Assert.Equal(GameMode.Mission, thisGameMode);

        // The race ends; the result view's Menu button leads back to the menu, which keeps the choices.
        f.engine.RunFrames(2);
        var race = GameObject.FindObjectOfType<GameManager>()!;
        // The car list is filled some time after the scene becomes active, and the next call takes
        // its first entry, so the wait must come first.
        Assert.True(f.engine.RunUntil(() => race.allCarsInThisRace.Count > 0, 600));
        // Ending the race by a direct call spares the test from driving it to a finish.
        race.GameOver(race.allCarsInThisRace[0]);
        Assert.True(f.engine.RunUntil(() => manager.GameOverViewOpen, 60 * 20), "the result view did not open");
        f.engine.RunSeconds(8f);
        f.Click(manager.gameOverButtons[1]);
        Assert.True(f.engine.RunUntil(() => f.engine.Scenes.ActiveScene.name == MenuManager.MenuSceneName, 600), "no way back to the menu");
        f.engine.RunSeconds(1f);
        var again = f.Menu;
        // Returning builds a new menu object, so f.Menu is read again and the old reference is
        // left alone. The manager reference from the start is still used, and it is what holds the
        // mode and the dark choice.
        Assert.NotSame(m, again);
        Assert.Equal(GameMode.Mission, manager.currentGameMode);
        Assert.True(manager.darkTrack);
        Assert.False(again.darkTrackToogle!.isOn);
        Assert.Equal("Campaign mission", ShownModeLabel(again));
    }

    /// <summary>
    /// With nothing unlocked the selector has a single option and nowhere to step, hence no arrows.
    /// The mode post-it and the player count are hidden as well.
    /// </summary>
    [Fact]
    public void AFreshPlayerSeesOnlyTheTutorialWithBothArrowsHiddenAndTheTutorialTip()
    {
        using var f = new MenuFixture(unlocked: 0);
        f.engine.RunSeconds(2.5f);
        var m = f.Menu;
        Assert.Equal(new[] { "Tutorial Track" }, m.trackSelector!.options);
        Assert.False(m.trackSelectorSetaEsq!.gameObject.activeSelf);
        Assert.False(m.trackSelectorSetaDir!.gameObject.activeSelf);
        Assert.Equal(BedroomSceneMenuManager.TipTutorial, m.tipsText!.text);
        Assert.True(m.tipsColon!.gameObject.activeSelf);
        Assert.False(m.postItTeamMode!.activeSelf);
        Assert.False(m.numOfPlayersGroup!.activeSelf);
    }

    /// <summary>
    /// The focus starts on "No", so pressing Return straight after Escape cancels. Closing the
    /// panel then puts the focus on the quit bookmark, which keeps keyboard control of the menu.
    /// </summary>
    [Fact]
    public void BackFromTheTrackPageAsksBeforeQuittingAndCancelKeepsTheGameRunning()
    {
        using var f = new MenuFixture(unlocked: 2);
        f.engine.RunSeconds(1f);
        f.Tap(KeyCode.Escape);
        var exit = f.Book.exitPanel!;
        Assert.True(exit.IsOpen);
        Assert.Equal("No", f.Focused?.name);
        f.Tap(KeyCode.Return);
        f.engine.RunSeconds(0.5f);
        Assert.False(exit.IsOpen);
        Assert.False(f.engine.QuitRequested);
        Assert.Equal("BookmarkQuit", f.Focused?.name);
    }
}
