using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// The best lap's ghost of each track, one small binary file per track in the data folder's "ghosts" folder.
/// Written to a temporary file and renamed over the old one, so that a crash mid-write leaves the old ghost whole;
/// a file that cannot be used (damaged, cut short, of another version) is ignored with one warning and replaced by
/// the next lap recorded.
/// </summary>
public static class GhostFile
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    public static string DefaultFolder => Path.Combine(DataFolder.Path, FolderName);

    /// <summary>The ghost file of a track (its day scene name) in <paramref name="folder"/>.</summary>
    public static string PathFor(string folder, string track) => Path.Combine(folder, track + Extension);

    /// <summary>The ghost stored for the track, or null (nothing stored, or a file that cannot be used: one warning).</summary>
    public static GhostLap? Load(string folder, string track)
    {
        var path = PathFor(folder, track);
        var failure = StoredFile.TryReadAll(path, GhostLap.MaxFileBytes, out var bytes);
        if (failure != null) { Log.Warning($"Ghost {path} {failure}; it is ignored"); return null; }
        if (bytes == null) return null;
        var lap = GhostLap.FromBytes(bytes, out var problem);
        if (lap == null) Log.Warning($"Ghost {path} is ignored: {problem}");
        return lap;
    }

    /// <summary>Stores the lap as the track's ghost; false (logged) when it could not be written.</summary>
    public static bool Save(string folder, string track, GhostLap lap)
    {
        var path = PathFor(folder, track);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(lap.ToBytes());
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Ghost {path} could not be written ({e.Message}); the earlier ghost, if any, is kept");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
