using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Storage;

/// <summary>
/// Arrays of texts kept in the preference store: one key holds the count ("&lt;key&gt;_count") and
/// each element lives under "&lt;key&gt;_&lt;index&gt;", so any text (separators included) survives.
/// </summary>
public static class ArrayPrefs
{
    public static void SetStringArray(string key, IReadOnlyList<string> values) => SetStringArray(PreferenceStore.Default, key, values);
    public static string[] GetStringArray(string key) => GetStringArray(PreferenceStore.Default, key);

    public static void SetStringArray(PreferenceStore store, string key, IReadOnlyList<string> values)
    {
        int old = store.GetInt(key + "_count", 0);
        store.SetInt(key + "_count", values.Count);
        for (int i = 0; i < values.Count; i++) store.SetString(key + "_" + i, values[i] ?? "");
        for (int i = values.Count; i < old; i++) store.DeleteKey(key + "_" + i);
    }

    public static string[] GetStringArray(PreferenceStore store, string key)
    {
        int n = store.GetInt(key + "_count", 0);
        if (n <= 0) return Array.Empty<string>();
        // A count edited by hand may claim more than the store could hold: never more elements than stored keys.
        int stored = store.Count;
        if (n > stored)
        {
            Log.Warning($"Preference \"{key}_count\" in {store.FilePath} is {n}, more than the {stored} values stored; the array is read as {stored} long.");
            n = stored;
        }
        var result = new string[n];
        for (int i = 0; i < n; i++) result[i] = store.GetString(key + "_" + i, "");
        return result;
    }
}
