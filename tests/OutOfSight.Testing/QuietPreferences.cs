using OutOfSight.Platform.Storage;

namespace OutOfSight.Testing;

/// <summary>
/// Puts a fresh, saved preference store of its own in place of the process-wide one until disposed. A test that
/// counts the bytes its frames allocate uses it: every engine saves the process-wide store at the end of a frame
/// when it is due, so a store that an earlier test left changed, or left unable to save (retried after a delay),
/// would otherwise be saved in the middle of the count.
/// </summary>
public sealed class QuietPreferences : IDisposable
{
    private readonly PreferenceStore previous;
    private readonly TempDir folder = new("oos-quiet-prefs-");

    public QuietPreferences()
    {
        previous = PreferenceStore.Default;
        var store = new PreferenceStore(System.IO.Path.Combine(folder.Path, "prefs.json"));
        store.Save();
        PreferenceStore.Default = store;
    }

    public void Dispose()
    {
        PreferenceStore.Default = previous;
        folder.Dispose();
    }
}
