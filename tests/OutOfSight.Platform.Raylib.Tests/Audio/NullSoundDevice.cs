using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OutOfSight.Platform.Raylib.Tests.Audio;

/// <summary>
/// Sends this test process's sound to ALSA's null device (unless the environment already chose an ALSA
/// configuration), so that the sound device opens and pulls samples without a sound card.
/// </summary>
internal static class NullSoundDevice
{
    public static string? ConfigPath { get; private set; }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

#pragma warning disable CA2255 // a module initializer is the point: it must run before anything opens ALSA
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null) return;
        const string system = "/usr/share/alsa/alsa.conf";
        var path = Path.Combine(Path.GetTempPath(), $"oos-null-asound-{Environment.ProcessId}.conf");
        var include = File.Exists(system) ? $"<{system}>\n" : "";
        File.WriteAllText(path, include + "pcm.!default { type null }\n");
        if (SetNativeEnvironment("ALSA_CONFIG_PATH", path, 1) == 0)
        {
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", path);
            ConfigPath = path;
        }
    }
}
