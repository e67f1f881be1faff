namespace OutOfSight.Platform.Storage;

/// <summary>Where the game keeps what it stores on this device.</summary>
public static class DataFolder
{
    /// <summary>Overrides the folder (tests, portable installs).</summary>
    public const string OverrideVariable = "OUTOFSIGHT_DATA_DIR";

    /// <summary>
    /// The persistent data folder: $OUTOFSIGHT_DATA_DIR when set; on Linux $XDG_DATA_HOME/OutOfSight
    /// (default ~/.local/share/OutOfSight); elsewhere the platform's application-data folder.
    /// </summary>
    public static string Path
    {
        get
        {
            var over = Environment.GetEnvironmentVariable(OverrideVariable);
            if (!string.IsNullOrWhiteSpace(over)) return System.IO.Path.GetFullPath(over);
            if (OperatingSystem.IsLinux())
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrWhiteSpace(xdg) || !System.IO.Path.IsPathRooted(xdg))
                    xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                return System.IO.Path.Combine(xdg, "OutOfSight");
            }
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "OutOfSight");
        }
    }
}
