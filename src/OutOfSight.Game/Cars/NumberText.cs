namespace OutOfSight.Game.Cars;

/// <summary>Texts of small whole numbers, made once each, so that HUD counters change text without allocating every frame.</summary>
public static class NumberText
{
    private const int Cached = 1024;
    private static readonly string?[] plain = new string?[Cached];
    private static readonly Dictionary<string, string?[]> prefixed = new();

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return plain[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary><paramref name="prefix"/> followed by the number, e.g. "ping: 42".</summary>
    public static string Prefixed(string prefix, int value)
    {
        if (value < 0 || value >= Cached) return prefix + Of(value);
        string?[]? table;
        lock (prefixed)
        {
            if (!prefixed.TryGetValue(prefix, out table)) prefixed[prefix] = table = new string?[Cached];
        }
        return table[value] ??= prefix + Of(value);
    }
}
