namespace OutOfSight.Testing;

/// <summary>The repository the tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder holding OutOfSight.sln, found upwards from the tests' own folder.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "OutOfSight.sln"))) return dir.FullName;
        throw new InvalidOperationException($"no OutOfSight.sln above {AppContext.BaseDirectory}");
    }
}
