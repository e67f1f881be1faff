using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>The rooms the tracks are laid out in; their names appear in track and scene names.</summary>
#pragma warning disable CS8981 // the room names are spelled as the catalogue and the scene names use them
public enum ambients { Bedroom = 0, Kitchen = 1, Office = 2 }

/// <summary>One entry of the catalogue: a track of a room, its bots and tuning, and the keys of its records.</summary>
public sealed class MissionData
{
    public ambients thisAmbient;
    public int numOfThisTrackOnAmbient = 1;
    /// <summary>The thumbnail of the track page; loaded when the entry is unlocked (see <see cref="TrackThumbnails"/>).</summary>
    [NonSerialized] public Sprite? trackImage;
    public int numOfBots = 3;
    public int playersPerfomanceLvl = 1;
    public int[] botsPerfomanceLvl = Array.Empty<int>();
    public int botsSteeringLvl = 1;
    public int numMaxOfCarsPerRow = 4;
    public float sideDistBetweenCars = 4f;
    public float distBetweenRows = 7.25f;
    public int negativeNumOfCheckPointBehindForPlayers;
    public int thisRespawnMode = (int)RespawnMode.DeathOrder;

    public string playerPrefKeyForthisMissionScore = "";
    public string playerPrefKeyForthisMissionBestTimeLap = "";
    public string sceneToLoad = "";
    public string trackNameToShow = "";
    public int indexOfThisMissionOnArray;
    public float devBestLap;
    public bool devBitten;
    public string playerPrefKeyForBestPositionOnThisSingleRace = "";

    /// <summary>A copy of the entry (its bot levels copied too), for a launch that changes some of its values.</summary>
    public MissionData Clone()
    {
        var copy = (MissionData)MemberwiseClone();
        copy.botsPerfomanceLvl = (int[])botsPerfomanceLvl.Clone();
        return copy;
    }

    /// <summary>The bot levels stretched to <paramref name="bots"/> entries: bots beyond the list take its last level (or the players' level).</summary>
    public int[] BotLevelsFor(int bots)
    {
        var src = botsPerfomanceLvl;
        var levels = new int[Math.Max(bots, src.Length)];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = i < src.Length ? src[i] : (src.Length > 0 ? src[^1] : playersPerfomanceLvl);
        return levels;
    }

    /// <summary>Sets <see cref="devBitten"/> when the stored best lap is strictly below the reference lap; never clears it.</summary>
    public void DeriveDevBitten()
    {
        if (devBestLap > 0f && Platform.Storage.PlayerPrefs.HasKey(playerPrefKeyForthisMissionBestTimeLap)
            && Platform.Storage.PlayerPrefs.GetFloat(playerPrefKeyForthisMissionBestTimeLap) < devBestLap)
            devBitten = true;
    }

    /// <summary>Fills the fields derived from the room, the number and the catalogue index.</summary>
    public void Derive(int index)
    {
        indexOfThisMissionOnArray = index;
        trackNameToShow = index == 0 ? "Tutorial Track" : $"{thisAmbient} Track {numOfThisTrackOnAmbient}";
        sceneToLoad = $"2{thisAmbient}Track_{numOfThisTrackOnAmbient}";
        playerPrefKeyForthisMissionScore = "scoreOfIndex" + index;
        playerPrefKeyForthisMissionBestTimeLap = "bestTimeLapOfIndex" + index;
        playerPrefKeyForBestPositionOnThisSingleRace = "firstPlaceAchievedOfIndex" + index;
    }
}

/// <summary>The reference lap times by catalogue index: the lap of entry i at index i.</summary>
public sealed class PublicFloatArrayData
{
    public float[] floatArray = Array.Empty<float>();
}

/// <summary>
/// The tracks' thumbnails, shipped as Content/thumbnails/&lt;scene&gt;.png. A missing file leaves the picture empty
/// and is logged once per file.
/// </summary>
public static class TrackThumbnails
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "thumbnails");

    private static readonly HashSet<string> warned = new();
    private static readonly Dictionary<string, Sprite?> loaded = new();

    /// <summary>The thumbnail of a track scene (its day name: the dark variant shows the same picture), or null.</summary>
    public static Sprite? For(string scene, string? folder = null)
    {
        scene = Launch.DirectLaunch.DayName(scene);
        var file = Path.Combine(folder ?? Folder, scene + ".png");
        lock (loaded)
        {
            if (loaded.TryGetValue(file, out var known)) return known;
            Sprite? sprite = null;
            if (File.Exists(file)) sprite = Sprite.FromFile(file);
            else if (warned.Add(file)) Log.Warning($"No thumbnail for the track {scene}: {file} is missing; the track page shows an empty frame");
            loaded[file] = sprite;
            return sprite;
        }
    }
}
