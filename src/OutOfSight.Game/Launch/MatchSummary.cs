using System.Text.Json;
using OutOfSight.Game.Match;

namespace OutOfSight.Game.Launch;

/// <summary>How a headless match came to its end.</summary>
public enum MatchEnd
{
    /// <summary>A side (mission) or a car (free-for-all) reached the points to win.</summary>
    Points,
    /// <summary>A mission ended by a wrecked car.</summary>
    Wreck,
    /// <summary>Every human finished the lap race, or the time attack drove its laps.</summary>
    Finished,
    /// <summary>Stopped by --quit-after, as asked.</summary>
    Quit,
    /// <summary>Called off at the headless run's own limit: the match did not end by itself.</summary>
    TimeLimit,
}

/// <summary>
/// What a match comes to, as one JSON line: the mode, the track, how it ended, the scoring rounds played, the
/// points of each side (a mission's "Players" and "Bots") or of each car of a free-for-all ("P1", "P2", … and
/// "Bot1", …), a lap race's finishing positions by car, a time attack's lap times and best lap, the winner and the
/// game time in seconds.
/// </summary>
public sealed class MatchSummary
{
    public string mode = "";
    public string track = "";
    public MatchEnd endedBy;
    public int rounds;
    /// <summary>Points by side or car; null where the mode does not score (lap race, time attack).</summary>
    public Dictionary<string, int>? points;
    /// <summary>A lap race's rank of each car, 1 = first.</summary>
    public Dictionary<string, int>? positions;
    /// <summary>A time attack's completed lap times in seconds, in order.</summary>
    public List<float>? laps;
    public float? bestLap;
    public string? winner;
    public float gameTime;

    /// <summary>
    /// A car's name in the summary. Online every car is a player's (an online match has no bots), by its place in the
    /// lobby's order, also when the master client drives it for a player who left.
    /// </summary>
    public static string CarName(Player p) => p.IsBot
        ? $"Bot{p.carIndexInAllCarsInThisRace - GameManager.numOfPlayersSelectedOnMenu + 1}"
        : $"P{p.playerNum}";

    /// <summary>The summary of the session's match as it stands, ended by <paramref name="end"/>.</summary>
    public static MatchSummary Of(MatchSession session, MatchEnd end, IReadOnlyList<float>? lapTimes = null)
    {
        var s = new MatchSummary
        {
            mode = session.ModeName,
            track = session.Scene,
            endedBy = end,
            gameTime = Round(session.Engine.Time.TimeSinceLevelLoad),
        };
        var race = session.Race;
        var rules = GameManager.rules;
        if (rules.TimesLaps)
        {
            s.laps = new List<float>();
            if (lapTimes != null) foreach (var t in lapTimes) s.laps.Add(Round(t));
            if (s.laps.Count > 0) s.bestLap = s.laps.Min();
        }
        if (race == null) return s;
        s.rounds = race.roundsPlayed;
        bool coop = GameManager.thisTeamMode == GameManager.TeamMode.COOP;
        if (rules.RanksByLaps)
        {
            s.positions = new Dictionary<string, int>();
            foreach (var car in race.allCarsInThisRace)
                if (car?.playerPositionHandler != null) s.positions[CarName(car)] = car.playerPositionHandler.playerPosition;
            if (race.isGameOver && race.winnerOfMatch != null) s.winner = CarName(race.winnerOfMatch);
            return s;
        }
        if (!rules.ScoresPoints) return s;

        s.points = new Dictionary<string, int>();
        foreach (var car in race.allCarsInThisRace)
        {
            if (car == null) continue;
            string key = coop ? Side(car) : CarName(car);
            int score = car.thisScoreDisplay?.thisScore ?? 0;
            // In a mission both sides share one display per side: every car of a side reads the same points.
            s.points[key] = coop && s.points.TryGetValue(key, out var seen) ? Math.Max(seen, score) : score;
        }
        if (race.isGameOver && race.winnerOfMatch != null) s.winner = coop ? Side(race.winnerOfMatch) : CarName(race.winnerOfMatch);
        return s;
    }

    private static string Side(Player car) => car.IsBot ? "Bots" : "Players";

    private static float Round(float seconds) => MathF.Round(seconds, 2);

    /// <summary>The way a match ended as the summary writes it: "points", "wreck", "finished", "quit", "timeLimit".</summary>
    public static string Name(MatchEnd end) => JsonNamingPolicy.CamelCase.ConvertName(end.ToString());

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("mode", mode);
            w.WriteString("track", track);
            w.WriteString("endedBy", Name(endedBy));
            w.WriteNumber("rounds", rounds);
            WriteTable(w, "points", points);
            WriteTable(w, "positions", positions);
            if (laps != null)
            {
                w.WriteStartArray("laps");
                foreach (var t in laps) w.WriteNumberValue(t);
                w.WriteEndArray();
                if (bestLap is float best) w.WriteNumber("bestLap", best); else w.WriteNull("bestLap");
            }
            if (winner == null) w.WriteNull("winner"); else w.WriteString("winner", winner);
            w.WriteNumber("gameTime", gameTime);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteTable(Utf8JsonWriter w, string name, Dictionary<string, int>? table)
    {
        if (table == null) return;
        w.WriteStartObject(name);
        foreach (var (k, v) in table) w.WriteNumber(k, v);
        w.WriteEndObject();
    }
}
