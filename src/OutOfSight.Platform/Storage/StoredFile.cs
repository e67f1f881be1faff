namespace OutOfSight.Platform.Storage;

/// <summary>
/// Reading a small file the game keeps, without trusting what lies at its path: a folder, a pipe, a device, a link
/// that leads nowhere, a file the game may not read or one far too large is reported as a problem, never opened in a
/// way that could block or exhaust memory. A file that cannot be used is set aside under a fresh name next to it,
/// so that nothing the player had is overwritten.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// Reads the whole file. Returns null with <paramref name="bytes"/> null when nothing is there, null with the bytes
    /// when it was read, or a description of what keeps it from being read ("is a folder", "is empty or not a regular
    /// file", …) with <paramref name="bytes"/> null. Never throws, never blocks on a pipe.
    /// </summary>
    public static string? TryReadAll(string path, long maxBytes, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (Directory.Exists(path)) return "is a folder, not a file";
            var entry = new FileInfo(path);
            if (!entry.Exists) return null;
            FileInfo target = entry;
            if (entry.LinkTarget != null)
            {
                if (entry.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo resolved || !resolved.Exists)
                    return $"is a link to {entry.LinkTarget}, which leads to no file";
                target = resolved;
            }
            // Pipes, sockets and devices report no length: refusing every empty entry before opening it means a
            // named pipe is never opened (opening one for reading waits for a writer).
            if (target.Length == 0) return "is empty, or not a regular file (a pipe or a device)";
            if (target.Length > maxBytes) return $"is {target.Length} bytes long, more than the {maxBytes} bytes such a file may hold";
            using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new byte[target.Length + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            // It may have grown since its length was taken: what is past the limit is never read.
            if (read > maxBytes) return $"is more than the {maxBytes} bytes such a file may hold";
            if (read == 0) return "is empty";
            bytes = read == buffer.Length ? buffer : buffer[..read];
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return $"could not be read ({ex.Message})";
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> so that it is always one complete write: the bytes go to a fresh
    /// "&lt;path&gt;.tmp" (whatever was left under that name, even a pipe, is never opened), are flushed to disk, and the
    /// temporary file is renamed over the file. Makes the folder when it is missing. On failure the temporary file is
    /// removed, the file stays as it was and the exception goes to the caller, who reports it in its own words.
    /// </summary>
    public static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Moves what lies at <paramref name="path"/> (file, folder, link or pipe, bytes untouched) to the first free
    /// "&lt;path&gt;.bad-N". Returns the new path, or null with the reason when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, out string? failure) => AtFreeName(path, out failure, aside =>
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
    });

    /// <summary>Writes <paramref name="bytes"/> to the first free "&lt;path&gt;.bad-N"; the new path, or null with the reason.</summary>
    public static string? KeepCopy(string path, byte[] bytes, out string? failure) => AtFreeName(path, out failure, aside =>
    {
        using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    });

    private static string? AtFreeName(string path, out string? failure, Action<string> place)
    {
        failure = null;
        for (int n = 1; n <= MaxAsideNumber; n++)
        {
            var aside = AsideName(path, n);
            if (Occupied(aside)) continue;
            try { place(aside); return aside; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failure = ex.Message; return null; }
        }
        failure = $"every name up to {AsideName(path, MaxAsideNumber)} is taken";
        return null;
    }

    public const int MaxAsideNumber = 999;

    public static string AsideName(string path, int n) => $"{path}.bad-{n}";

    private static bool Occupied(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }
}
