/*
 * Turns the command line into one LaunchOptions object, or into null and a message for the user.
 * Parse answers help and an empty line at once, then reads the arguments left to right into public
 * fields, and lastly checks the options against each other, through OnlineProblem and the rules of
 * each mode. DirectLaunch and MatchSession read the finished fields to pick the scene, the
 * players, the bots and the end of the run. The checks live in Parse alone: an object built by
 * hand has only the defaults and gets no range or combination check.
 */
using System.Globalization;
using System.Text;

namespace OutOfSight.Game.Launch;

/// <summary>
/// MatchSession.ModeName writes the member's name in lower case into the summary, so renaming a
/// member changes that text. Parse maps the words of --mode by its own table, which needs a line
/// for a new member.
/// </summary>
public enum LaunchMode { Mission, Ffa, Race, TimeAttack, Tutorial }

/// <summary>What the command line asks for: a race started straight away, and how the program runs it.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Also quoted as the example in the error of --track, so it should stay a name that
    /// IsSceneName accepts.
    /// </summary>
    public const string DefaultTrack = "2BedroomTrack_1";
    /// <summary>
    /// Choosing this track is enough to get the tutorial: DirectLaunch.KindFor turns a mission on
    /// it into the Tutorial launcher, and EntryFor answers it with the first catalogue entry
    /// without comparing scene names.
    /// </summary>
    public const string TutorialTrack = "2TutorialTrack";
    /// <summary>The most cars a race holds, human and bot together.</summary>
    public const int MaxCars = 8;
    /// <summary>
    /// The usage text repeats this number by hand.
    /// </summary>
    public const int DefaultLaps = 3;

    /// <summary>
    /// The mode as asked for, not always the launcher used; code that needs the launcher goes
    /// through DirectLaunch.KindFor.
    /// </summary>
    public LaunchMode Mode = LaunchMode.Mission;
    /// <summary>
    /// The day name, without the dark suffix, which SceneName adds when Dark is set. A name stored
    /// here with the suffix would get it twice, which is why Parse cuts it off.
    /// </summary>
    public string Track = DefaultTrack;
    /// <summary>
    /// Tells a track named on the line from the default, so that --mode tutorial can refuse another
    /// track yet replace the default silently.
    /// </summary>
    public bool TrackGiven;
    /// <summary>
    /// Local human players, 1 to 4 after Parse; exactly 1 in a time attack or the tutorial, and at
    /// least 2 in a free-for-all.
    /// </summary>
    public int Players = 1;
    /// <summary>The bots asked for; null leaves the number to the track's catalogue entry.</summary>
    public int? Bots;
    /// <summary>Laps after which a headless time attack ends.</summary>
    public int Laps = DefaultLaps;
    /// <summary>
    /// Set even when the number equals the default: "--laps 3" outside a time attack is an error,
    /// while leaving it out is not.
    /// </summary>
    public bool LapsGiven;
    /// <summary>
    /// Null means no seed was asked for, and MatchSession.Create then leaves the engine's random
    /// state as it is. Zero and negative numbers are real seeds.
    /// </summary>
    public int? Seed;
    /// <summary>
    /// Set by --dark or by a track name that ends in the dark suffix.
    /// </summary>
    public bool Dark;
    /// <summary>1 = chase view, 0 = top-down (the game's camera setting).</summary>
    public int CameraView;
    public bool Autopilot;
    /// <summary>No ghost of the best lap in a time attack, for this run.</summary>
    public bool NoGhost;
    public bool Headless;
    public bool Help;
    /// <summary>Print the stored progress as JSON and quit.</summary>
    public bool ShowProgress;
    /// <summary>Delete the stored progress (needs <see cref="Confirmed"/>) and quit.</summary>
    public bool ResetProgress;
    /// <summary>--yes: the reset is meant.</summary>
    public bool Confirmed;
    /// <summary>
    /// 0 means not given, which no given value can be since Parse accepts only numbers above 0. A
    /// headless run then uses its own time limit instead.
    /// </summary>
    public float QuitAfter;
    /// <summary>
    /// One pair for each --screenshot, in the order of the line and not sorted by time. Other
    /// options that take a value keep just the last one when repeated.
    /// </summary>
    public readonly List<(float at, string path)> Screenshots = new();
    /// <summary>A PNG of the window once the match is over and its result is shown; the program then quits.</summary>
    public string? EndScreenshot;
    /// <summary>
    /// Parse keeps the width from 320 to 7680 and the height from 240 to 4320.
    /// </summary>
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>Keeps the graphics settings as they are on a software renderer or with four views (screenshots).</summary>
    public bool FullQuality;
    /// <summary>Prints frame time percentiles at exit (a headless run: the simulation's step times).</summary>
    public bool Stats;
    /// <summary>The menu instead of a race: no options at all open the splash and then the menu; --menu STATE opens it at STATE.</summary>
    public bool Menu;
    /// <summary>
    /// The splash stands when nothing names a state: an empty command line, or --online opening the
    /// menu by itself. A bare --menu replaces it with the race page.
    /// </summary>
    public string MenuState = Splash.GameStart.Splash;
    /// <summary>The command line chose the window's size or full screen (the menu then leaves the stored size alone).</summary>
    public bool WindowGiven;
    /// <summary>The options that go with --menu (any other one starts a race instead); options about the run itself belong here.</summary>
    public static readonly HashSet<string> MenuOptions = new(StringComparer.Ordinal) { "--menu", "--window", "--fullscreen", "--full-quality", "--screenshot", "--quit-after", "--stats", "--online", "--name", "--lan-port", "--lan-address" };

    // ---- online play ----
    /// <summary>--online: the room server's address (HOST:PORT, checked by the program), or <see cref="Lan"/>; null offline.</summary>
    public string? Online;
    /// <summary>
    /// Parse stores this exact spelling for "LAN" or "Lan" too, so later code can compare Online
    /// with it directly.
    /// </summary>
    public const string Lan = "lan";
    /// <summary>--name: the nickname the room service shows for this player.</summary>
    public string? Name;
    /// <summary>--online-players: the client joins by itself, and the master client starts the race once this many members are in the room.</summary>
    public int OnlinePlayers;
    /// <summary>--online-wait: real seconds a joining client waits for the room to fill and the race to load.</summary>
    public float OnlineWait = DefaultOnlineWait;
    public const float DefaultOnlineWait = 120f;
    /// <summary>--online-pace: game seconds a headless online client plays each real second (every member of the room alike).</summary>
    public float OnlinePace = 1f;
    /// <summary>
    /// The highest pace allowed, itself included: 8 passes and 8.5 is refused.
    /// </summary>
    public const float MaxOnlinePace = 8f;
    /// <summary>--lan-port, --lan-address: where "--online lan" looks for a server (and the port it hosts one on).</summary>
    public int LanPort = DefaultLanPort;
    /// <summary>
    /// Kept as text; Parse has checked that it reads as an IP address, so host names are refused.
    /// </summary>
    public string LanAddress = "255.255.255.255";
    public const int DefaultLanPort = 27960;
    public bool IsOnline => Online != null;

    /// <summary>The scene to load: the track, or its dark variant.</summary>
    public string SceneName => Dark ? Track + DarkSuffix : Track;

    /// <summary>
    /// The same constant DirectLaunch.DayName cuts off, so the suffix Parse removes, the one
    /// SceneName adds and the one the catalogue lookup ignores cannot drift apart.
    /// </summary>
    private const string DarkSuffix = Scenes.TrackScenes.DarkSuffix;

    /// <summary>
    /// The numbers in this text are typed in, not taken from the constants: a change to MaxCars,
    /// DefaultLaps, DefaultLanPort, DefaultOnlineWait, MaxNameLength, the headless limit or the
    /// exit codes of HeadlessResult must be repeated here. The indentation of the closing quotes is
    /// the margin removed from each line.
    /// </summary>
    public static string Usage => """
        usage: OutOfSight [options]

        Without options: the splash, then the menu. Any race option below starts a race straight away (a mission,
        1 player against the bedroom track's bots, unless told otherwise).

          --menu [STATE]       the menu, opened at STATE: splash, race (default), settings, controls, trophies,
                               leaderboard, name, credits-popup, quit or end-credits; takes only the window,
                               screenshot and quit options

          --mode MODE          mission | ffa | race | timeattack | tutorial   (default mission)
          --track SCENE        a track scene, e.g. 2BedroomTrack_1            (default 2BedroomTrack_1;
                               a name ending in _dark is the same as --dark)
          --players N          local human players, 1 to 4                     (default 1; ffa needs 2)
          --bots N             bot cars, 0 to 7 (at most 8 cars in all)        (default: as many as the track's
                               catalogue entry has, cut to fit 8 cars; none in ffa and timeattack)
          --laps N             laps after which a headless time attack ends    (default 3)
          --no-ghost           no ghost of the best lap in a time attack (this run only)
          --seed N             seed of the game's random numbers
          --dark               the dark variant of the track, lit by the cars' headlights
          --camera VIEW        chase: the picture turns with the road, the leader's way ahead at the top,
                               the camera aiming closer behind the leader; topdown: looking straight
                               down on a fixed map, aiming a waypoint further ahead (default topdown)
          --autopilot          human cars drive themselves through their two buttons
          --headless           no window, GPU or sound card; prints a JSON summary when the match ends
                               (exit code 3: the race could not be set up; 4: it did not end by itself
                               within 1800 game seconds)
          --screenshot T PATH  saves a PNG of the window T seconds after start (repeatable)
          --screenshot-at-end PATH  saves a PNG of the result once the match is over, then quits
          --quit-after T       quits T seconds after start
          --window WxH         window size in pixels                            (default 1280x720)
          --fullscreen         full screen
          --full-quality       keeps anti-aliasing and full shadows on a software renderer or with four
                               views, where the game otherwise lowers them by itself
          --stats              prints frame time percentiles (p50, p95, p99, max) and the mean rate on
                               standard error at exit; headless: the simulation's step times
          --progress           prints the stored progress as JSON (unlocked entry, each entry's best
                               score, lap and race position, total score, achievements) and quits
          --reset-progress --yes  deletes the stored progress (unlocks, records, achievements; the
                               settings stay) and quits; without --yes nothing is deleted
          --online HOST:PORT|lan  plays online through the room server at HOST:PORT; lan finds one on the
                               local network (--lan-port, default 27960; --lan-address, the broadcast address,
                               default 255.255.255.255) and, when none answers, hosts one in this program;
                               alone (or with window options) it opens the menu, whose Online page joins a room;
                               with --online-players the client joins a room by itself and plays the race (the
                               track of --track) to its end, with or without --headless
          --name NAME          the nickname the other players see (1 to 24 characters)
          --online-players N   the master client starts the race once N players, 1 to 8, are in the room
                               (needed with --online --headless)
          --online-wait S      seconds to wait for the room to fill and the race to load
                               (default 120; exit code 3 when they run out)
          --online-pace X      headless: game seconds played each real second, 1 by default (every
                               client of the room must use the same pace)
          --help               this text

        Controls: player 1 Left/Right arrows, player 2 A/D, player 3 J/L, player 4 Numpad 4/6, or a
        controller's shoulders; both buttons brake and reverse. Esc or a controller's Start pauses.
        F3 shows or hides the frame counter (frames per second, frame time, draw calls).
        """;

    /// <summary>Reads the command line; on a wrong value returns null and a message naming the option.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled step by step, sometimes with a value that then proves out of range. Each failure
        // returns null, so a half-filled object never reaches the caller.
        var o = new LaunchOptions();
        error = null;
        // Asking for help wins over everything else on the line, wrong options included.
        foreach (var a in args) if (a is "--help" or "-h") { o.Help = true; return o; }
        // Must come before the loop: with no arguments the loop would do nothing and the defaults
        // would start a mission instead of the menu.
        if (args.Count == 0) { o.Menu = true; return o; }
        // Becomes true once an option outside MenuOptions is seen. It is judged only after the
        // loop, so the order of the options on the line does not matter.
        bool raceOption = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the value after the current option and moves the loop past it, or returns null
            // when the line ends or another option follows. In "--track --dark" the track is thus
            // reported missing rather than set to "--dark". A single dash is let through, so
            // "--seed -5" works.
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Values never get here, because Next has already stepped over them; a new option that
            // may go with the menu has to be added to MenuOptions.
            raceOption |= !MenuOptions.Contains(a);
            switch (a)
            {
                case "--menu":
                {
                    o.Menu = true;
                    // The state is optional, so this looks ahead itself: in "--menu --fullscreen"
                    // the next word is left for the loop and the menu opens at the race page.
                    o.MenuState = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : Splash.GameStart.Race;
                    // The comparison is exact, capitals included, unlike the words of --mode and
                    // --camera.
                    if (Array.IndexOf(Splash.GameStart.States, o.MenuState) < 0) { error = $"--menu takes one of {string.Join(", ", Splash.GameStart.States)}, not '{o.MenuState}'"; return null; }
                    break;
                }
                case "--dark": o.Dark = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--no-ghost": o.NoGhost = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; o.WindowGiven = true; break;
                case "--full-quality": o.FullQuality = true; break;
                case "--stats": o.Stats = true; break;
                case "--progress": o.ShowProgress = true; break;
                case "--reset-progress": o.ResetProgress = true; break;
                case "--yes": o.Confirmed = true; break;
                case "--mode":
                {
                    var v = Next();
                    // A missing value and an unknown word both come out as null and share one
                    // error; capitals do not matter.
                    LaunchMode? m = v?.ToLowerInvariant() switch
                    {
                        "mission" => LaunchMode.Mission, "ffa" => LaunchMode.Ffa, "race" => LaunchMode.Race,
                        "timeattack" => LaunchMode.TimeAttack, "tutorial" => LaunchMode.Tutorial, _ => null,
                    };
                    if (m == null) { error = $"--mode takes mission, ffa, race, timeattack or tutorial, not '{v ?? ""}'"; return null; }
                    o.Mode = m.Value;
                    break;
                }
                case "--track":
                {
                    var v = Next();
                    // IsSceneName accepts an empty name, so blanks are tested apart. The bare
                    // suffix is refused because cutting it off below would leave no track name.
                    if (string.IsNullOrWhiteSpace(v) || !IsSceneName(v) || v == DarkSuffix) { error = $"--track takes a scene name such as {DefaultTrack}, not '{v ?? ""}'"; return null; }
                    // The dark variant named by its scene: the base track with headlights on, as --dark gives.
                    if (v.EndsWith(DarkSuffix, StringComparison.Ordinal)) { v = v[..^DarkSuffix.Length]; o.Dark = true; }
                    // For "2BedroomTrack_1_dark" this stores "2BedroomTrack_1" with Dark set, and
                    // SceneName puts the two together again.
                    o.Track = v; o.TrackGiven = true;
                    break;
                }
                case "--players":
                    if (!Int(Next(), 1, 4, out o.Players)) { error = "--players takes a whole number from 1 to 4"; return null; }
                    break;
                case "--bots":
                {
                    // The upper limit leaves room for one human; the sum with the real number of
                    // players is checked after the loop, since --players may come later.
                    if (!Int(Next(), 0, MaxCars - 1, out var bots)) { error = "--bots takes a whole number from 0 to 7"; return null; }
                    o.Bots = bots;
                    break;
                }
                case "--laps":
                    if (!Int(Next(), 1, 99, out o.Laps)) { error = "--laps takes a whole number from 1 to 99"; return null; }
                    o.LapsGiven = true;
                    break;
                case "--seed":
                    if (!Int(Next(), int.MinValue, int.MaxValue, out var seed)) { error = "--seed takes a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--camera":
                {
                    var v = Next()?.ToLowerInvariant();
                    if (v == "chase") o.CameraView = 1;
                    else if (v == "topdown") o.CameraView = 0;
                    else { error = $"--camera takes chase or topdown, not '{v ?? ""}'"; return null; }
                    break;
                }
                case "--quit-after":
                    if (!Seconds(Next(), out o.QuitAfter)) { error = "--quit-after takes a number of seconds above 0"; return null; }
                    break;
                case "--screenshot-at-end":
                {
                    var path = Next();
                    // Capitals in the extension do not matter: "end.PNG" is accepted.
                    if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = "--screenshot-at-end takes a path ending in .png"; return null; }
                    o.EndScreenshot = path;
                    break;
                }
                case "--screenshot":
                {
                    // Time first, then path: each call of Next takes one word, so these two reads
                    // must keep the order in which the usage text gives them.
                    if (!Seconds(Next(), out var at)) { error = "--screenshot takes a time in seconds above 0 and a PNG path"; return null; }
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = "--screenshot takes a time in seconds and a path ending in .png"; return null; }
                    o.Screenshots.Add((at, path));
                    break;
                }
                case "--window":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    // The length test comes first, so a missing value or "1280x720x2" fails before
                    // a part is read.
                    if (parts is not { Length: 2 } || !Int(parts[0], 320, 7680, out o.Width) || !Int(parts[1], 240, 4320, out o.Height))
                    { error = $"--window takes a size such as 1280x720, not '{v ?? ""}'"; return null; }
                    // Also set when the size given equals the default, since it was still chosen
                    // on the line.
                    o.WindowGiven = true;
                    break;
                }
                case "--online":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--online takes a room server's address HOST:PORT, or lan"; return null; }
                    // An address is stored as typed; its host and port are not checked here.
                    o.Online = v.Equals(Lan, StringComparison.OrdinalIgnoreCase) ? Lan : v;
                    break;
                }
                case "--name":
                {
                    var v = Next();
                    // The length counts UTF-16 units, so a character outside the basic plane, such
                    // as many emoji, counts as two.
                    if (string.IsNullOrWhiteSpace(v) || v.Length > MaxNameLength) { error = $"--name takes a nickname of 1 to {MaxNameLength} characters"; return null; }
                    o.Name = v;
                    break;
                }
                case "--online-players":
                    if (!Int(Next(), 1, MaxCars, out o.OnlinePlayers)) { error = $"--online-players takes a whole number from 1 to {MaxCars}"; return null; }
                    break;
                case "--online-pace":
                    // Seconds serves here as a test for a finite number above 0; the upper bound
                    // is added beside it.
                    if (!Seconds(Next(), out o.OnlinePace) || o.OnlinePace > MaxOnlinePace) { error = $"--online-pace takes a number above 0, at most {MaxOnlinePace:0}"; return null; }
                    break;
                case "--online-wait":
                    if (!Seconds(Next(), out o.OnlineWait)) { error = "--online-wait takes a number of seconds above 0"; return null; }
                    break;
                case "--lan-port":
                    if (!Int(Next(), 1, 65535, out o.LanPort)) { error = "--lan-port takes a port from 1 to 65535"; return null; }
                    break;
                case "--lan-address":
                {
                    var v = Next();
                    // A missing value becomes an empty text, which does not parse, so the value
                    // stored below is not null.
                    if (!System.Net.IPAddress.TryParse(v ?? "", out _)) { error = $"--lan-address takes an IP address such as 255.255.255.255, not '{v ?? ""}'"; return null; }
                    o.LanAddress = v!;
                    break;
                }
                default:
                    // Stray values end here too: in "--dark yes" the word "yes" is reported as an
                    // unknown option.
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        // Runs before the other combination checks, so its message wins, and it may switch Menu
        // on. It does that only without race options, so the next check cannot then refuse the
        // menu it opened.
        if (OnlineProblem(o, args, raceOption) is { } online) { error = online; return null; }
        // Catches, for example, "--menu race --dark", and also --menu with --online-players, which
        // joins a race directly.
        if (o.Menu && raceOption) { error = "--menu opens the menu: it takes only --window, --fullscreen, --full-quality, --screenshot and --quit-after (race options start a race instead)"; return null; }
        if (o.ResetProgress && !o.Confirmed) { error = "--reset-progress deletes every unlock, record and achievement: add --yes to confirm (nothing was deleted)"; return null; }
        if (o.Confirmed && !o.ResetProgress) { error = "--yes confirms --reset-progress, which is not on the line"; return null; }
        if (o.ResetProgress && o.ShowProgress) { error = "--progress and --reset-progress are separate runs: give one of them"; return null; }
        if (o.LapsGiven && o.Mode != LaunchMode.TimeAttack) { error = "--laps counts the laps of a time attack: it needs --mode timeattack"; return null; }

        // Comparing a null Bots with 0 gives false, so bots left unsaid pass these tests. The
        // free-for-all and the time attack then fix the number at 0, which stops
        // DirectLaunch.BotsFor from falling back to the catalogue entry's.
        switch (o.Mode)
        {
            case LaunchMode.Ffa:
                if (o.Bots > 0) { error = "a free-for-all is among the local players only: --bots must be 0"; return null; }
                o.Bots = 0;
                if (o.Players < 2) { error = "a free-for-all needs --players 2 or more"; return null; }
                break;
            case LaunchMode.TimeAttack:
                if (o.Players != 1) { error = "a time attack is for one player: --players must be 1"; return null; }
                if (o.Bots > 0) { error = "a time attack has no bots: --bots must be 0"; return null; }
                o.Bots = 0;
                break;
            case LaunchMode.Tutorial:
                if (o.Players != 1) { error = "the tutorial is for one player: --players must be 1"; return null; }
                if (o.TrackGiven && o.Track != TutorialTrack) { error = $"the tutorial has its own track ({TutorialTrack})"; return null; }
                // Replaces the default track, which would otherwise still stand when only the mode
                // was given.
                o.Track = TutorialTrack;
                break;
        }
        // 4 players and 4 bots make 8 and pass; 4 and 5 make 9 and are refused. With Bots null the
        // sum is null and the test is false: DirectLaunch.BotsFor cuts the entry's bots to fit
        // later.
        if (o.Players + o.Bots > MaxCars) { error = $"at most {MaxCars} cars in a race: {o.Players} players and {o.Bots} bots is {o.Players + o.Bots}"; return null; }
        return o;
    }

    public const int MaxNameLength = 24;

    /// <summary>What is wrong with the online options (null when nothing). Online without a headless run opens the menu.</summary>
    private static string? OnlineProblem(LaunchOptions o, IReadOnlyList<string> args, bool raceOption)
    {
        // Looks at the words of the line because the fields hold defaults and cannot show whether
        // an option was given. A value cannot be mistaken for an option here, as Next refuses
        // words that begin with two dashes.
        bool onlineOnly = args.Contains("--online-players") || args.Contains("--online-wait") || args.Contains("--online-pace") || args.Contains("--name") || args.Contains("--lan-port") || args.Contains("--lan-address");
        if (!o.IsOnline) return onlineOnly ? "--name, --online-players, --online-wait, --online-pace, --lan-port and --lan-address go with --online" : null;
        if (args.Contains("--mode") || args.Contains("--players") || args.Contains("--bots") || args.Contains("--laps"))
            return "an online match is a free-for-all of the room's players: --online takes no --mode, --players, --bots or --laps";
        if (o.Online != Lan && (args.Contains("--lan-port") || args.Contains("--lan-address"))) return "--lan-port and --lan-address go with --online lan";
        if (!o.Headless && args.Contains("--online-pace")) return "--online-pace is for a headless client (--headless): a window plays in real time";
        // Given numbers start at 1, so 0 means the option is absent. Past this line no client
        // joins by itself, and what remains must be a plain request for the menu.
        if (o.OnlinePlayers > 0) return null;
        if (o.Headless) return "--online --headless needs --online-players N: the number of players the race waits for";
        if (args.Contains("--online-wait") || args.Contains("--online-pace")) return "--online-wait and --online-pace go with --online-players";
        // A window without --online-players: the menu, whose Online page joins.
        if (raceOption) return "--online opens the menu (its Online page joins a room); to join and race straight away add --online-players N";
        o.Menu = true;
        return null;
    }

    /// <summary>
    /// Allows ASCII letters, digits, underscore and hyphen, up to 64 characters, so dots, slashes
    /// and spaces are refused. It checks only the form; whether the scene exists is asked in
    /// MatchSession.Create.
    /// </summary>
    private static bool IsSceneName(string s)
    {
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return s.Length <= 64;
    }

    /// <summary>
    /// False for null, a fraction, a number too large for an int, or one outside the range, both
    /// ends of which are allowed. The out value is written even on failure, so it counts only when
    /// the result is true.
    /// </summary>
    private static bool Int(string? s, int min, int max, out int value)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// The decimal sign is a point whatever the system's language, and "1e2" reads as 100. NaN
    /// fails the comparison with 0, and infinity the last test.
    /// </summary>
    private static bool Seconds(string? s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && float.IsFinite(value);
}
