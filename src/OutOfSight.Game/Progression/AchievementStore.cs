using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Progression;

/// <summary>One achievement: its identifier, the title and the line the achievements page shows.</summary>
public sealed record Achievement(string Id, string Title, string Description);

/// <summary>
/// Every achievement of the game, and which of them this player has unlocked: kept under one preference key (a list
/// of identifiers, in order of unlocking), so that the menu's reset clears them with the rest of the progress.
/// </summary>
public static class AchievementStore
{
    public const string PrefKey = "AchievementsUnlocked";

    public static readonly IReadOnlyList<Achievement> All = Build();

    private static Achievement[] Build()
    {
        var list = new List<Achievement>
        {
            new("PerfectVictory", "Perfect Victory", "Win a mission without the bots scoring a point"),
            new("OwlEyes", "Owl Eyes", "Win a mission on a dark track"),
            new("UnbeatableDouble", "Unbeatable Double", "Win a mission with two players"),
            new("UnbeatableTrio", "Unbeatable Trio", "Win a mission with three players"),
            new("UnbeatableSquad", "Unbeatable Squad", "Win a mission with four players"),
            new("Phoenix", "Phoenix", "Win a mission with a car that ends below 10% integrity"),
            new("PilotExpert", "Pilot Expert", "Finish an office mission with a car above 95% integrity"),
            new("KitchenMaster", "Kitchen Master", "Win a kitchen mission with a car that never fell or was destroyed"),
            new("OfficeMaster", "Office Master", "Win an office mission with a car that never fell or was destroyed"),
            new("IGotIt", "I Got It", "Unlock every mission"),
            new("NailedTheBedroom", "Nailed the Bedroom", "Score in every bedroom mission"),
            new("NailedTheKitchen", "Nailed the Kitchen", "Score in every kitchen mission"),
            new("NailedTheOffice", "Nailed the Office", "Score in every office mission"),
        };
        for (int m = AchievementManager.ScoreStep; m < AchievementManager.ScoreLimit; m += AchievementManager.ScoreStep)
            list.Add(new("Score" + m, "Score " + m, $"Reach a total score of {m}"));
        list.AddRange(new Achievement[]
        {
            new("LightsOut", "Lights Out", "Reach the total score that opens the dark tracks"),
            new("StartingMyTraining", "Starting My Training", "Set a time-attack lap on the first mission's track"),
            new("TrainingHard", "Training Hard", "Set a time-attack lap on every mission's track"),
            new("MasteringIt", "Mastering It", "Beat the reference lap on the first mission's track"),
            new("BestOfTheBest", "Best of the Best", "Beat the reference lap on every mission's track"),
            new("LittleRacer", "Little Racer", "Win a single race on the first mission's track"),
            new("BigLittleRacer", "Big Little Racer", "Win a single race on every mission's track"),
        });
        return list.ToArray();
    }

    public static Achievement? Find(string id)
    {
        foreach (var a in All) if (a.Id == id) return a;
        return null;
    }

    public static IReadOnlyList<string> Unlocked() => ArrayPrefs.GetStringArray(PrefKey);

    public static bool IsUnlocked(string id) => Array.IndexOf(ArrayPrefs.GetStringArray(PrefKey), id) >= 0;

    /// <summary>Stores <paramref name="id"/> as unlocked; false when it already was or is no achievement of the game.</summary>
    public static bool Unlock(string id)
    {
        if (Find(id) == null) return false;
        var list = new List<string>(ArrayPrefs.GetStringArray(PrefKey));
        if (list.Contains(id)) return false;
        list.Add(id);
        ArrayPrefs.SetStringArray(PrefKey, list);
        return true;
    }
}
