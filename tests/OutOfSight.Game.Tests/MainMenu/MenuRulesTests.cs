/*
 * Tests the bedroom menu's rules, partly as plain functions such as TipFor and ControllerNumbers,
 * mostly by playing the menu in a headless engine. A test seeds the fixture's store, which happens
 * before the menu loads, lets a stated number of simulated seconds pass, and reads the widgets,
 * QualitySettings, Screen or the store. Those seconds are part of the rules, because tips, page
 * turns, reloads and car lifetimes take time. Much of the state is process-wide, so the class
 * shares a test collection, and whatever a test replaces must be put back.
 */
using OutOfSight.Game.Launch;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;
using OutOfSight.Testing;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.MainMenu;

/// <summary>The menu's rules in tables: tips, the post-it's cycle, controllers by name, settings, links, the tier lock.</summary>
[Collection(TestCollections.ProcessWide)]
public class MenuRulesTests
{
    /// <summary>
    /// Early tracks ignore the draw: tracks 1 and 2 give the same tip for draws 4 and 1. For tracks
    /// 5, 9 and 18 the draws 2, 3 and 4 each bring a different tip.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "Tip complete tutorial to enable multiplayer")]
    [InlineData(1, 4, "Tip win matches in campaign mode to unlock tracks")]
    [InlineData(2, 1, "Tip win matches in campaign mode to unlock tracks")]
    [InlineData(5, 2, "Tip you can achieve higher scores playing multiplayer")]
    [InlineData(9, 3, "Tip increase the number of players on top of this page")]
    [InlineData(18, 4, "Tip increase your score by beating the developer on Time Attack Mode")]
    public void TheTipFollowsTheSelectedTrackAndForLaterTracksTheDraw(int track, int draw, string tip)
        => Assert.Equal(tip, BedroomSceneMenuManager.TipFor(track, draw));

    [Fact]
    public void TheTipIsChosenTwoSecondsAfterTheMenuStartsForTheTrackSelectedThen()
    {
        using var f = new MenuFixture(unlocked: 1);
        // The checks stand on both sides of the two-second mark, at 1.8 and 2.2 seconds. With one
        // mission unlocked the selected track is past the tutorial, hence the campaign tip.
        f.engine.RunSeconds(1.8f);
        Assert.False(f.Menu.tipsColon!.gameObject.activeSelf);
        Assert.Equal("", f.Menu.tipsText!.text);
        f.engine.RunSeconds(0.4f);
        Assert.Equal("Tip win matches in campaign mode to unlock tracks", f.Menu.tipsText.text);
    }

    [Theory]
    [InlineData(GameMode.Mission, GameMode.Custom, 1)]
    [InlineData(GameMode.Custom, GameMode.Race, 2)]
    [InlineData(GameMode.Race, GameMode.TimeAttack, 3)]
    [InlineData(GameMode.TimeAttack, GameMode.Mission, 0)]
    public void ThePostItCyclesMissionFreeForAllRaceTimeAttackAndShowsOneLabel(GameMode from, GameMode to, int label)
    {
        using var f = new MenuFixture(unlocked: 2);
        f.engine.RunSeconds(1f);
        var m = f.Menu;
        // The mode is set behind the menu's back, so PostItDisplay is called to bring the note
        // into step before the toggle moves on from it.
        f.Manager.currentGameMode = from;
        m.PostItDisplay();
        m.TogglePostItTeamMode();
        Assert.Equal(to, f.Manager.currentGameMode);
        // postItToggle counts from 1 and the labels from 0: going from Race to TimeAttack shows
        // Mode3 and leaves the toggle at 4.
        Assert.Equal(label + 1, m.postItToggle);
        var button = m.postItTeamMode!.GetComponentInChildren<Button>()!;
        for (int i = 0; i < 4; i++) Assert.Equal(i == label, MenuFixture.Find<Text>($"Mode{i}").gameObject.activeSelf);
        // The players group hides for a time attack only.
        Assert.Equal(to != GameMode.TimeAttack, m.numOfPlayersGroup!.activeSelf);
        _ = button;
    }

    /// <summary>
    /// The numbers are positions counted from 1, and empty names keep their place, so a pad in the
    /// fourth slot is 4 even when it is the sole one. Case does not matter. Wheels and pedals drop
    /// out although their names contain "controller".
    /// </summary>
    [Theory]
    [InlineData(new[] { "Xbox Wireless Controller", "", "Logitech Racing Wheel Controller", "DualSense PLAYSTATION(R)5" }, new[] { 1, 4 })]
    [InlineData(new[] { "XBOX 360 pad" }, new[] { 1 })]
    [InlineData(new[] { "Generic USB Gamepad", "Thrustmaster pedals controller" }, new[] { 1 })]
    [InlineData(new[] { "", "", "Keyboard", "8BitDo gamepad" }, new[] { 4 })]
    [InlineData(new string[0], new int[0])]
    public void ControllersAreCountedByTheirNamesWheelsAndPedalsAreNot(string[] names, int[] numbers)
        => Assert.Equal(numbers, BedroomSceneMenuManager.ControllerNumbers(names));

    [Fact]
    public void TheConnectedControllersAreReadFromTheInputDevices()
    {
        using var f = new MenuFixture(unlocked: 1);
        // Index 1 is the second slot and so gives number 2; the wheel at index 2 is dropped by its
        // name.
        f.input.ConnectGamepad(1, "Xbox Controller").ConnectGamepad(2, "Racing Wheel controller");
        f.engine.RunFrames(1);
        Assert.Equal(new[] { 2 }, f.Menu.CheckControllers());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheCameraChosenIsTheViewRacesUseAndItsIndexIsStored(int entry)
    {
        using var f = new MenuFixture(unlocked: 1);
        f.engine.RunSeconds(0.5f);
        // Assigning the value works like the player's choice: the index goes to the manager for
        // the races and to the store for the next visit.
        f.Menu.camDropdown!.value = entry;
        Assert.Equal(entry, f.Manager.cameraView);
        Assert.Equal(entry, f.store.GetInt("Camera"));
    }

    /// <summary>
    /// A tick means the effect is off. The stored number is a switch, not the sample count: with
    /// the toggle unticked, 8 samples are in force and 1 is stored.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 0)]
    [InlineData(false, 8, 1, 1)]
    public void TheGraphicsTogglesReadTickedAsOff(bool ticked, int samples, int storedAntiAliasing, int storedVSync)
    {
        using var f = new MenuFixture(unlocked: 1);
        var m = f.Menu;
        // The opposite value comes first so that the next line is a real change, since assigning
        // the value a toggle already has may raise nothing.
        m.antiAliasingToggle!.isOn = !ticked;
        m.antiAliasingToggle.isOn = ticked;
        Assert.Equal(samples, QualitySettings.antiAliasing);
        Assert.Equal(storedAntiAliasing, f.store.GetInt("AntiAliasing"));
        m.vSyncToggle!.isOn = !ticked;
        m.vSyncToggle.isOn = ticked;
        Assert.Equal(storedVSync, QualitySettings.vSyncCount);
        Assert.Equal(storedVSync, f.store.GetInt("VSync"));
        m.depthOfFieldToggle!.isOn = !ticked;
        m.depthOfFieldToggle.isOn = ticked;
        Assert.Equal(ticked ? 0 : 1, f.store.GetInt("DepthOfField"));
    }

    [Fact]
    public void FirstVisitStoresTheGraphicsDefaultsAndLaterVisitsRestoreWhatWasStored()
    {
        // This fixture is disposed, with its folder, before the next one starts, so the second
        // visit reads its own seed and nothing left over from here.
        using (var f = new MenuFixture(unlocked: 1))
        {
            Assert.Equal(0, f.store.GetInt("AntiAliasing"));
            Assert.Equal(1, f.store.GetInt("DepthOfField"));
        }
        using var g = new MenuFixture(unlocked: 1, seed: s => { s.SetInt("AntiAliasing", 1); s.SetInt("DepthOfField", 0); s.SetInt("VSync", 0); s.SetFloat("VolumePrefs", 0.3f); s.SetInt("Camera", 1); });
        var m = g.Menu;
        // A stored 1 for anti-aliasing means on, which this toggle shows as unticked; the stored 0
        // for depth of field shows as a tick.
        Assert.False(m.antiAliasingToggle!.isOn);
        Assert.Equal(8, QualitySettings.antiAliasing);
        Assert.True(m.depthOfFieldToggle!.isOn);
        Assert.True(m.vSyncToggle!.isOn);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(0.3f, m.volumeSlider!.value, 3);
        Assert.Equal(1, m.camDropdown!.value);
        Assert.Equal(1, g.Manager.cameraView);
    }

    [Fact]
    public void TheResolutionListIsTheDisplaysSizesAndAStoredIndexOutsideItIsRefusedWithoutAChange()
    {
        using var f = new MenuFixture(unlocked: 1, seed: s => s.SetInt("Resolution", 99));
        var m = f.Menu;
        Assert.Equal(Screen.resolutions.Count, m.availableResolutions.Count);
        Assert.Equal(m.availableResolutions.Count, m.resDropdown!.options.Count);
        var before = Screen.currentResolution;
        // The fixture throws if an error is logged while the menu starts, so this entry has to
        // stay below error level.
        Assert.Contains(f.engine.LogSink.Entries, e => e.Message.Contains("stored resolution 99", StringComparison.Ordinal));
        Assert.Equal(before, Screen.currentResolution);
        // A real choice: the window takes that size, windowed while the toggle is ticked.
        int last = m.availableResolutions.Count - 1;
        m.resDropdown.value = last;
        Assert.Equal(m.availableResolutions[last], Screen.currentResolution);
        Assert.False(Screen.fullScreen);
        Assert.Equal(last, f.store.GetInt("Resolution"));
        // The tick means windowed, so clearing it turns full screen on and stores 1.
        m.fullScreenToggle!.isOn = false;
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, f.store.GetInt("FullScreen"));
    }

    [Fact]
    public void AMissingVolumeSliderIsLoggedAndTheMenuGoesOn()
    {
        // The menu is built by hand so that the slider can be taken away before the first frame
        // runs. This also bypasses the fixture's own start-up check, which would throw on the very
        // error expected here.
        using var f = new MenuFixture(unlocked: 1, load: false);
        FramingScenes.EnsureManagers();
        var m = BedroomMenuBuilder.Build();
        m.volumeSlider = null;
        f.engine.RunSeconds(1f);
        Assert.Contains(f.engine.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == BedroomSceneMenuManager.MissingVolumeSlider);
        // Must come back without throwing although the slider is gone.
        m.SetMasterVolume();
        // The tutorial and the one unlocked mission: the rest of the start-up still filled the
        // selector.
        Assert.Equal(2, m.trackSelector!.options.Count);
    }

    /// <summary>
    /// A null event name stands for a link that opens without being logged. The E-mail button logs
    /// as "Email", so button name and event name can differ.
    /// </summary>
    [Theory]
    [InlineData("Facebook", "Facebook")]
    [InlineData("Instagram", "Instagram")]
    [InlineData("Twitter", "Twitter")]
    [InlineData("E-mail", "Email")]
    [InlineData("Discord", "Discord")]
    [InlineData("Privacy", null)]
    public void TheMenusLinksLogTheirEventAndTheCreditsPopUpsDoNot(string button, string? logged)
    {
        using var f = new MenuFixture(unlocked: 1);
        // The sink is process-wide, so it is kept here and put back in the finally block even when
        // an assertion fails.
        var previousSink = Platform.Analytics.Analytics.Sink;
        var sink = new Platform.Analytics.MemoryAnalyticsSink();
        Platform.Analytics.Analytics.Sink = sink;
        // The query runs afresh at each call, so the same function gives nothing after the
        // pop-up's click and one name after the page's.
        IEnumerable<object?> Clicks() => sink.Events.Where(e => e.Name == "ContactLinkClick").Select(e => e["linkName"]);
        try
        {
            f.Menu.OpenCredits();
            // Two buttons share the name, one on the page and one in the pop-up. They are told
            // apart by whether a CreditsPopUp stands above them, and inactive objects are included
            // in the search.
            var buttons = f.engine.FindObjectsOfType<Button>(true).Where(b => b.gameObject.name == "Link" + button).ToList();
            var inPopUp = buttons.Single(b => b.GetComponentInParent<CreditsPopUp>(true) != null);
            var onPage = buttons.Single(b => b.GetComponentInParent<CreditsPopUp>(true) == null);
            inPopUp.Click();
            Assert.Empty(Clicks());
            onPage.Click();
            Assert.Equal(logged == null ? Array.Empty<object?>() : new object?[] { logged }, Clicks());
            // Both clicks open the address; the difference lies in the logging alone. The
            // fixture's opener collects addresses and starts no browser.
            Assert.Equal(2, f.opened.Count);
            Assert.All(f.opened, a => Assert.StartsWith(logged == "Email" ? "mailto:" : "https://", a));
        }
        finally { Platform.Analytics.Analytics.Sink = previousSink; }
    }

    [Fact]
    public void ADecorativeCarTakesAPlayerColourAndIsPushedUpTo50KmhOnly()
    {
        using var f = new MenuFixture(load: false);
        var floor = new GameObject("Floor");
        floor.transform.position = new System.Numerics.Vector3(0f, -2f, 0f);
        // The box is 4 high and centred at -2, so its top is at 0 and the car starts half a unit
        // above it. It reaches 1000 to either side, far beyond the 56 metres or so that four
        // seconds at 50 km/h would cover.
        floor.AddComponent<Platform.Physics.BoxCollider>().size = new System.Numerics.Vector3(2000f, 4f, 60f);
        var template = BedroomMenuBuilder.BuildMenuCar();
        // Turned as the spawner turns its cars: heading +X, on its side, the model rolled back upright.
        var car = GameObject.Instantiate(template, new System.Numerics.Vector3(0f, 0.5f, 0f), Platform.Mathematics.Angles.Euler(0f, 90f, -90f)).GetComponent<CarMenu>()!;
        f.engine.RunSeconds(4f);
        Assert.InRange(car.GetComponent<OutOfSight.Game.Cars.CarCustomization>()!.player, 1, CarMenu.PlayerColours);
        // The speed may sit a little to either side of the limit, so a band is checked and not an
        // exact value.
        Assert.InRange(car.ForwardSpeedKmh, CarMenu.TopSpeedKmh - 3f, CarMenu.TopSpeedKmh + 4f);
        Assert.True(car.transform.position.X > 20f, $"the car went nowhere: {car.transform.position}");
        // A car that fell through the floor or was thrown into the air would leave this range.
        Assert.InRange(car.transform.position.Y, -1f, 3f);
    }

    [Fact]
    public void TheMenusCarsComeAndGoWithinFiveSeconds()
    {
        using var f = new MenuFixture(unlocked: 1);
        f.engine.RunSeconds(3f);
        // The cars are kept in a list so that these same objects can be asked later whether they
        // are gone.
        var cars = f.engine.FindObjectsOfType<CarMenu>();
        Assert.NotEmpty(cars);
        // Whatever age a car had when it was listed, one full lifetime later it must be destroyed;
        // the extra 0.1 seconds allows for frame steps.
        f.engine.RunSeconds(MenuCarsSpawner.Lifetime + 0.1f);
        Assert.All(cars, c => Assert.True(c.IsDestroyed));
        // These are newer cars, which shows that the spawner carries on.
        Assert.NotEmpty(f.engine.FindObjectsOfType<CarMenu>());
    }

    [Fact]
    public void ALinksAddressIsASettingTheStoredOneWins()
    {
        using var f = new MenuFixture(unlocked: 1, seed: s => s.SetString("ContactLinkDiscord", "https://discord.example/our-room"));
        f.Menu.OpenDiscordInviteLink();
        Assert.Equal(new[] { "https://discord.example/our-room" }, f.opened);
    }

    /// <summary>
    /// The limit itself opens the lock: 999 is still short and 1000 is enough.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    [InlineData(5000, false)]
    public void TheTierLockOpensAtItsScore(int total, bool locked)
    {
        using var f = new MenuFixture(unlocked: 1);
        var leaders = f.Bookmark("Leaders");
        var tier = leaders.GetComponent<FFAUnlocker>()!;
        f.GiveTotalScore(total);
        // The score is given after the menu has started, and the lock looks at it when the
        // bookmark is enabled. Without turning the object off and on, the earlier result would
        // still be showing.
        leaders.gameObject.SetActive(false);
        leaders.gameObject.SetActive(true);
        Assert.Equal(locked, tier.tierLockedDisplay!.activeSelf);
        Assert.Equal(!locked, leaders.interactable);
        // The text is read in the unlocked rows too, where its parent is hidden, so the search
        // includes inactive objects.
        Assert.Equal("Score 1000 Required", tier.tierLockedDisplay.GetComponentInChildren<Text>(true)!.text);
    }

    [Theory]
    [InlineData(14999, false)]
    [InlineData(15000, true)]
    public void TheDarkTrackToggleShowsFromTheUnlockingScore(int total, bool shown)
    {
        using var f = new MenuFixture(unlocked: 2);
        f.GiveTotalScore(total);
        // The score arrives after the menu has started, so the toggle is read once the menu has
        // had time to take it in.
        f.engine.RunSeconds(1.2f);
        Assert.Equal(15000, f.Manager.scoreToUnlockDarkMode);
        Assert.Equal(shown, f.Menu.darkTrackToogle!.gameObject.activeSelf);
    }

    [Fact]
    public void TheResetButtonAsksFirstThenErasesEverythingAndTheMenuStartsFromTheTutorial()
    {
        using var f = new MenuFixture(unlocked: 4, seed: s => s.SetInt("scoreOfIndex2", 700));
        f.engine.RunSeconds(0.5f);
        // The first press just asks, and the stored score survives it; the second press erases.
        f.Menu.ResetGameButton();
        Assert.True(f.store.HasKey("scoreOfIndex2"));
        Assert.Contains("again", f.Menu.settingsMessage!.text, StringComparison.Ordinal);
        f.Menu.ResetGameButton();
        Assert.False(f.store.HasKey("scoreOfIndex2"));
        // The menu starts over after the reset and needs this time. Four missions were unlocked
        // before, so a list with the tutorial alone shows that the unlock count went too.
        f.engine.RunSeconds(1.5f);
        Assert.Equal(new[] { "Tutorial Track" }, f.Menu.trackSelector!.options);
    }

    [Theory]
    [InlineData(GameStart.Settings, MenuBook.Settings)]
    [InlineData(GameStart.Controls, MenuBook.Controls)]
    [InlineData(GameStart.Trophies, MenuBook.Achievements)]
    [InlineData(GameStart.Leaderboard, MenuBook.Leaderboard)]
    [InlineData(GameStart.Name, MenuBook.Name)]
    public void TheMenuOpensAtTheSpreadItIsAskedFor(string state, string spread)
    {
        using var f = new MenuFixture(unlocked: 2, load: false);
        // The error text doubles as the assertion's message, so a failed opening gives its reason.
        Assert.True(GameStart.Open(f.engine, state, out var error), error);
        f.engine.RunSeconds(2f);
        Assert.Equal(spread, f.Book.CurrentSpread);
        Assert.True(MenuBook.Left(spread)!.IsVisible && MenuBook.Right(spread)!.IsVisible);
        // The race setup has to be out of the way, or two spreads would show at once.
        Assert.False(MenuBook.Left(MenuBook.RaceSetup)!.gameObject.activeSelf);
        var hooks = GameObject.FindObjectOfType<MenuPageHooks>(true)!;
        // The holders are required whichever spread was asked for, not just for the one on view.
        Assert.NotNull(hooks.achievementsContent);
        Assert.NotNull(hooks.leaderboardContentRight);
        Assert.NotNull(hooks.nameContent);
        // The leaderboard and name spreads hold the leaderboard's own pages, their "nothing yet" notes gone.
        if (spread is MenuBook.Leaderboard or MenuBook.Name)
        {
            Assert.All(hooks.placeholders[spread], n => Assert.False(n.activeInHierarchy));
            if (spread == MenuBook.Leaderboard) Assert.NotNull(hooks.leaderboardContentRight!.GetComponentInChildren<OutOfSight.Game.Online.LeaderboardPage>(true));
            else Assert.NotNull(hooks.nameContentRight!.GetComponentInChildren<OutOfSight.Game.Online.PlayerNameManager>(true));
        }
    }

    [Fact]
    public void TheLeaderboardLoadsTheFirstTimeItsSpreadOpensOnly()
    {
        using var f = new MenuFixture(unlocked: 2);
        f.GiveTotalScore(5000); // past the leaderboard bookmark's lock
        f.engine.RunSeconds(1.5f);
        var page = GameObject.FindObjectOfType<OutOfSight.Game.Online.LeaderboardPage>(true)!;
        // The menu has been up for a second and a half, yet nothing is loaded: the load waits for
        // the spread to open.
        Assert.False(f.Menu.leaderboardAlreadyLoaded);
        f.Click(f.Bookmark("Leaders"));
        f.engine.RunFrames(2);
        Assert.Equal(MenuBook.Leaderboard, f.Book.CurrentSpread);
        Assert.True(f.Menu.leaderboardAlreadyLoaded);
        Assert.True(page.loadingScoreboardObject!.activeSelf, "the listing is loading");
        // back and in again: no second load while this menu visit lasts
        f.Click(f.Bookmark("Race"));
        // Four seconds let the first load finish, so an indicator seen after the second visit
        // could come from a new load and from nothing else.
        f.engine.RunSeconds(4f);
        Assert.False(page.loadingScoreboardObject.activeSelf);
        f.Click(f.Bookmark("Leaders"));
        f.engine.RunFrames(2);
        Assert.False(page.loadingScoreboardObject.activeSelf);
    }

    [Fact]
    public void TheTrophiesSpreadListsEveryAchievementOverItsTwoPagesInTheBooksInk()
    {
        using var f = new MenuFixture(unlocked: 2);
        f.engine.RunSeconds(1f);
        f.Click(f.Bookmark("Trophies"));
        f.engine.RunSeconds(1f);
        var hooks = GameObject.FindObjectOfType<MenuPageHooks>(true)!;
        // The left page's texts come before the right page's, which makes rows[0] the heading.
        var rows = hooks.achievementsContent!.GetComponentsInChildren<Text>().Concat(hooks.achievementsContentRight!.GetComponentsInChildren<Text>()).ToList();
        // The heading is a text as well, hence one more than the number of achievements.
        Assert.Equal(OutOfSight.Game.Progression.AchievementStore.All.Count + 1, rows.Count);
        Assert.StartsWith($"0 of {OutOfSight.Game.Progression.AchievementStore.All.Count}", rows[0].text, StringComparison.Ordinal);
        // The fixture's store is new and holds no trophy, so the rows are all in dim ink.
        Assert.All(rows.Skip(1), r => Assert.Equal(MenuLook.InkDim, r.color));
        Assert.All(hooks.placeholders[MenuBook.Achievements], n => Assert.False(n.activeSelf));
        // Opened again, the spread is written afresh, not twice.
        f.Click(f.Bookmark("Race"));
        f.engine.RunSeconds(1f);
        f.Click(f.Bookmark("Trophies"));
        f.engine.RunSeconds(1f);
        // The texts are fetched from the pages again, since the earlier list may hold rows that
        // have been replaced.
        Assert.Equal(rows.Count, hooks.achievementsContent.GetComponentsInChildren<Text>().Length + hooks.achievementsContentRight.GetComponentsInChildren<Text>().Length);
    }

    [Fact]
    public void AnUnlockedTrophyIsWrittenInInkAndTheRestInDimInkUnderAPencilHeading()
    {
        using var f = new MenuFixture(unlocked: 2);
        // The unlock comes before the spread is opened, because that is when its rows are written.
        OutOfSight.Game.Progression.AchievementStore.Unlock("OwlEyes");
        f.engine.RunSeconds(1f);
        f.Click(f.Bookmark("Trophies"));
        f.engine.RunSeconds(1f);
        var hooks = GameObject.FindObjectOfType<MenuPageHooks>(true)!;
        var rows = hooks.achievementsContent!.GetComponentsInChildren<Text>().Concat(hooks.achievementsContentRight!.GetComponentsInChildren<Text>()).ToList();
        Assert.Equal((MenuLook.Pencil, TrophiesSpread.HeadingSize), (rows[0].color, rows[0].fontSize));
        Assert.StartsWith("1 of ", rows[0].text, StringComparison.Ordinal);
        // A row's object carries the achievement's key as its name, which is how the one unlocked
        // row is picked out.
        foreach (var r in rows.Skip(1))
            Assert.Equal((r.gameObject.name == "OwlEyes" ? MenuLook.Ink : MenuLook.InkDim, TrophiesSpread.RowSize), (r.color, r.fontSize));
    }

    [Fact]
    public void AnUnknownMenuStateIsNamedAndOpensNothing()
    {
        using var f = new MenuFixture(load: false);
        // An unknown state is refused through the return value, not an exception, and the message
        // repeats the word that was asked for.
        Assert.False(GameStart.Open(f.engine, "attic", out var error));
        Assert.Contains("attic", error, StringComparison.Ordinal);
    }
}
