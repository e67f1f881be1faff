using System.Text.Json;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Launch;

/// <summary>
/// What a finished match comes to, as one JSON line: the mode, the track, the rounds played, the points of
/// each side (a mission's "Players" and "Bots") or of each car of a free-for-all ("P1", "P2", … and "Bot1", …),
/// the winner and the game time in seconds.
/// </summary>
public sealed class MatchSummary
{
    public string mode = "";
    public string track = "";
    public int rounds;
    public Dictionary<string, int> points = new();
    public string? winner;
    public float gameTime;

    public static string CarName(Player p) => p.IsBot ? $"Bot{p.carIndexInAllCarsInThisRace - GameManager.numOfPlayersSelectedOnMenu + 1}" : $"P{p.playerNum}";

    public static MatchSummary Of(MatchSession session)
    {
        var s = new MatchSummary
        {
            mode = session.Options.Mode.ToString().ToLowerInvariant(),
            track = session.Scene,
            gameTime = MathF.Round(session.Engine.Time.TimeSinceLevelLoad, 2),
        };
        var race = session.Race;
        if (race == null) return s;
        bool coop = GameManager.thisTeamMode == GameManager.TeamMode.COOP;
        foreach (var car in race.allCarsInThisRace)
        {
            if (car == null) continue;
            string key = coop ? (car.IsBot ? "Bots" : "Players") : CarName(car);
            int score = car.thisScoreDisplay?.thisScore ?? 0;
            // In a mission both sides share one display per side: every car of a side reads the same points.
            s.points[key] = coop && s.points.TryGetValue(key, out var seen) ? Math.Max(seen, score) : score;
        }
        foreach (var (key, value) in s.points)
        {
            s.rounds += value;
            if (value >= GameManager.pointsNeededToWin) s.winner = key;
        }
        // A mission lost by a wrecked car ends without the points: the race controller knows which side won.
        if (race.isGameOver && s.winner == null && coop && race.playerCrashed) s.winner = race.humanWin ? "Players" : "Bots";
        if (race.isGameOver && s.winner == null && race.playerThatScored != null)
            s.winner = coop ? (race.playerThatScored.IsBot ? "Bots" : "Players") : CarName(race.playerThatScored);
        return s;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("mode", mode);
            w.WriteString("track", track);
            w.WriteNumber("rounds", rounds);
            w.WriteStartObject("points");
            foreach (var (k, v) in points) w.WriteNumber(k, v);
            w.WriteEndObject();
            if (winner == null) w.WriteNull("winner"); else w.WriteString("winner", winner);
            w.WriteNumber("gameTime", gameTime);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
