namespace OutOfSight.Testing;

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "oos-test-") { Path = Directory.CreateTempSubdirectory(prefix).FullName; }

    public string Path { get; }

    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
