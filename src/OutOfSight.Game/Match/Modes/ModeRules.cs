using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Match.Modes;

/// <summary>What the match's result view shows once it is over.</summary>
public enum ResultView
{
    /// <summary>The result texts stay empty.</summary>
    None,
    /// <summary>The points of each of the first four cars.</summary>
    Points,
    /// <summary>The finishing position of each human player.</summary>
    Positions,
    /// <summary>The sides' points, each player's integrity and, in a mission, its score.</summary>
    Mission,
}

/// <summary>
/// The rules of one kind of match, in one place: every decision that differs between modes is a question here,
/// answered by the mode's own subclass. The launcher picks the rules once (<see cref="MatchSetup"/>) and the
/// components ask <see cref="Current"/>. A new mode is one subclass plus its launcher.
/// </summary>
public abstract class ModeRules
{
    public static readonly ModeRules FreeForAll = new FreeForAllRules();
    public static readonly ModeRules Online = new OnlineRules();
    public static readonly ModeRules Mission = new MissionRules();
    public static readonly ModeRules Tutorial = new TutorialRules();
    public static readonly ModeRules Race = new RaceRules();
    public static readonly ModeRules TimeAttack = new TimeAttackRules();

    /// <summary>Every mode's rules.</summary>
    public static IReadOnlyList<ModeRules> All { get; } = new[] { FreeForAll, Online, Mission, Tutorial, Race, TimeAttack };

    private static ModeRules current = FreeForAll;

    /// <summary>
    /// The rules of the match being played, as the set-up chose them. When <see cref="GameManager.thisGameMode"/> was
    /// written past the set-up, the rules of that mode answer.
    /// </summary>
    public static ModeRules Current
    {
        get => current.GameMode == GameManager.thisGameMode ? current : For(GameManager.thisGameMode);
        internal set => current = value;
    }

    /// <summary>The plain rules of a game mode (a mission's, not the tutorial's).</summary>
    public static ModeRules For(GameManager.GameMode mode) => mode switch
    {
        GameManager.GameMode.Online => Online,
        GameManager.GameMode.Mission => Mission,
        GameManager.GameMode.Race => Race,
        GameManager.GameMode.TimeAttack => TimeAttack,
        _ => FreeForAll,
    };

    /// <summary>The game mode the design's settings name for these rules.</summary>
    public abstract GameManager.GameMode GameMode { get; }

    /// <summary>A short name: "ffa", "online", "mission", "tutorial", "race", "timeattack".</summary>
    public abstract string Name { get; }

    /// <summary>How the cars are grouped for scoring.</summary>
    public virtual GameManager.TeamMode TeamMode => GameManager.TeamMode.COOP;

    /// <summary>The grid and respawn settings come from the track's catalogue entry (else the free-for-all grid).</summary>
    public virtual bool UsesTrackGrid => true;

    /// <summary>The respawn mode the mode imposes; null when the track's catalogue entry decides.</summary>
    public virtual RespawnMode? RespawnMode => null;

    /// <summary>
    /// The match is played over a room: every member creates its own car, ownership decides who drives and
    /// eliminates, deaths and respawns go through the server and the master client starts the countdown and the cars.
    /// </summary>
    public virtual bool IsNetworked => false;

    /// <summary>The countdown starts by itself when the scene loads (online the master client starts it).</summary>
    public virtual bool CountdownStartsAtLoad => !IsNetworked;

    /// <summary>The pause menu opens and the race's sounds pause with it.</summary>
    public virtual bool CanPause => !IsNetworked;

    /// <summary>The race can be restarted from its menu with the same settings.</summary>
    public virtual bool CanRestart => !IsNetworked;

    /// <summary>A human car's on-screen control panel is placed and shown.</summary>
    public virtual bool ShowsControlPanels => !IsNetworked;

    /// <summary>One viewport (camera rig) per human player, each following its own car.</summary>
    public virtual bool SplitScreens => false;

    /// <summary>A car that leaves the view is eliminated; otherwise it is put back on its last waypoint.</summary>
    public virtual bool OutOfViewEliminates => true;

    /// <summary>The cars are ranked by laps and waypoints, the HUD shows each one's position.</summary>
    public virtual bool RanksByLaps => false;

    /// <summary>The laps are timed (the match is the lap times).</summary>
    public virtual bool TimesLaps => false;

    /// <summary>Hits take integrity off the cars: a wrecked car ends the match, low integrity alerts the player.</summary>
    public virtual bool CarsTakeDamage => false;

    /// <summary>Each car shows its integrity bar once the race starts.</summary>
    public virtual bool ShowsIntegrityBars => false;

    /// <summary>A big impact makes the dramatic pause and the strong sparks.</summary>
    public virtual bool DramaticPause => !IsNetworked;

    /// <summary>The end of the match plays the victory or the defeat sound.</summary>
    public virtual bool PlaysResultSounds => true;

    /// <summary>The players' names are shown over their cars.</summary>
    public virtual bool ShowsPlayerNames => true;

    /// <summary>What the result view shows.</summary>
    public virtual ResultView Results => ResultView.None;

    /// <summary>The mission result shows the score and its total (the tutorial shows only the points and integrity).</summary>
    public virtual bool ShowsMissionScore => false;

    /// <summary>A human win is recorded as the mission completed (its score and the next mission unlocked).</summary>
    public virtual bool RecordsMissionCompletion => false;

    /// <summary>After the match the bots still whole drive on under the result view.</summary>
    public virtual bool SurvivingBotsDriveOn => false;

    /// <summary>The match scores points (the headless summary writes them); lap races and time attacks do not.</summary>
    public bool ScoresPoints => !RanksByLaps && !TimesLaps;

    public override string ToString() => Name;
}
