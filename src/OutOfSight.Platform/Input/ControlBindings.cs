using System.Text;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Inputs;

/// <summary>
/// The physical controls of one local player's two buttons: keyboard keys and the buttons of one controller slot.
/// Stored in the preference store as text, e.g. "left=LeftArrow;right=RightArrow;pad=0;padLeft=LeftShoulder,DPadLeft;padRight=RightShoulder,DPadRight".
/// </summary>
public sealed class ControlBindings
{
    public KeyCode[] LeftKeys = Array.Empty<KeyCode>();
    public KeyCode[] RightKeys = Array.Empty<KeyCode>();
    /// <summary>The controller slot this player steers with; −1 for none.</summary>
    public int Gamepad = -1;
    public GamepadButton[] LeftButtons = Array.Empty<GamepadButton>();
    public GamepadButton[] RightButtons = Array.Empty<GamepadButton>();
    /// <summary>Whether the left stick pushed past half way also steers.</summary>
    public bool UseStick = true;

    public const float StickThreshold = 0.5f;

    /// <summary>The defaults: player 1 ←/→, player 2 A/D, player 3 J/L, player 4 numpad 4/6; controller n for player n, shoulders, triggers or d-pad.</summary>
    public static ControlBindings Default(int playerIndex)
    {
        var (l, r) = playerIndex switch
        {
            0 => (KeyCode.LeftArrow, KeyCode.RightArrow),
            1 => (KeyCode.A, KeyCode.D),
            2 => (KeyCode.J, KeyCode.L),
            _ => (KeyCode.Keypad4, KeyCode.Keypad6),
        };
        return new ControlBindings
        {
            LeftKeys = new[] { l },
            RightKeys = new[] { r },
            Gamepad = playerIndex,
            LeftButtons = new[] { GamepadButton.LeftShoulder, GamepadButton.LeftTrigger, GamepadButton.DPadLeft },
            RightButtons = new[] { GamepadButton.RightShoulder, GamepadButton.RightTrigger, GamepadButton.DPadRight },
        };
    }

    public ControlBindings Clone() => new()
    {
        LeftKeys = (KeyCode[])LeftKeys.Clone(),
        RightKeys = (KeyCode[])RightKeys.Clone(),
        Gamepad = Gamepad,
        LeftButtons = (GamepadButton[])LeftButtons.Clone(),
        RightButtons = (GamepadButton[])RightButtons.Clone(),
        UseStick = UseStick,
    };

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("left=").AppendJoin(',', LeftKeys);
        sb.Append(";right=").AppendJoin(',', RightKeys);
        sb.Append(";pad=").Append(Gamepad);
        sb.Append(";padLeft=").AppendJoin(',', LeftButtons);
        sb.Append(";padRight=").AppendJoin(',', RightButtons);
        sb.Append(";stick=").Append(UseStick ? 1 : 0);
        return sb.ToString();
    }

    /// <summary>
    /// Reads bindings written by <see cref="Format"/>. Entries that cannot be read are reported in
    /// <paramref name="error"/> and keep the value of <paramref name="fallback"/>.
    /// </summary>
    public static ControlBindings Parse(string text, ControlBindings fallback, out string? error)
    {
        var b = fallback.Clone();
        var problems = new List<string>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { problems.Add($"'{part}' is not name=value"); continue; }
            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            switch (name)
            {
                case "left": if (ParseList<KeyCode>(value, name, problems) is { } lk) b.LeftKeys = lk; break;
                case "right": if (ParseList<KeyCode>(value, name, problems) is { } rk) b.RightKeys = rk; break;
                case "padLeft": if (ParseList<GamepadButton>(value, name, problems) is { } lb) b.LeftButtons = lb; break;
                case "padRight": if (ParseList<GamepadButton>(value, name, problems) is { } rb) b.RightButtons = rb; break;
                case "pad":
                    if (int.TryParse(value, out var pad) && pad >= -1 && pad < InputLimits.MaxGamepads) b.Gamepad = pad;
                    else problems.Add($"pad '{value}' is not a controller slot from -1 to {InputLimits.MaxGamepads - 1}");
                    break;
                case "stick":
                    if (value is "0" or "1") b.UseStick = value == "1";
                    else problems.Add($"stick '{value}' is not 0 or 1");
                    break;
                default: problems.Add($"unknown entry '{name}'"); break;
            }
        }
        error = problems.Count == 0 ? null : string.Join("; ", problems);
        return b;
    }

    private static T[]? ParseList<T>(string value, string name, List<string> problems) where T : struct, Enum
    {
        var items = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var result = new T[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (!Enum.TryParse<T>(items[i], ignoreCase: true, out var v) || !Enum.IsDefined(v) || int.TryParse(items[i], out _))
            {
                problems.Add($"{name}: '{items[i]}' is not a {typeof(T).Name}");
                return null;
            }
            result[i] = v;
        }
        return result;
    }

    /// <summary>The preference key of a player's bindings (player index from 0).</summary>
    public static string PreferenceKey(int playerIndex) => $"ControlsPlayer{playerIndex + 1}";

    /// <summary>Reads a player's stored bindings, the defaults when none are stored; a bad entry is logged and keeps its default.</summary>
    public static ControlBindings Load(PreferenceStore store, int playerIndex)
    {
        var defaults = Default(playerIndex);
        var key = PreferenceKey(playerIndex);
        if (!store.HasKey(key)) return defaults;
        var b = Parse(store.GetString(key), defaults, out var error);
        if (error != null) Log.Error($"Preference \"{key}\" ({store.FilePath}): {error}; those controls keep their defaults");
        return b;
    }

    public void Save(PreferenceStore store, int playerIndex) => store.SetString(PreferenceKey(playerIndex), Format());

    /// <summary>Keys a player may not take for steering: they pause the race.</summary>
    public static readonly KeyCode[] ReservedKeys = { KeyCode.Escape, KeyCode.Pause };
    /// <summary>Controller buttons a player may not take for steering: they pause the race.</summary>
    public static readonly GamepadButton[] ReservedButtons = { GamepadButton.Start };

    public KeyCode[] KeysOf(PlayerButton side) => side == PlayerButton.Left ? LeftKeys : RightKeys;
    public GamepadButton[] ButtonsOf(PlayerButton side) => side == PlayerButton.Left ? LeftButtons : RightButtons;

    /// <summary>A copy whose <paramref name="side"/> button is the key <paramref name="key"/> alone.</summary>
    public ControlBindings WithKey(PlayerButton side, KeyCode key)
    {
        var b = Clone();
        if (side == PlayerButton.Left) b.LeftKeys = new[] { key }; else b.RightKeys = new[] { key };
        return b;
    }

    /// <summary>A copy steering with controller <paramref name="pad"/>, whose <paramref name="side"/> button is <paramref name="button"/> alone.</summary>
    public ControlBindings WithPadButton(PlayerButton side, int pad, GamepadButton button)
    {
        var b = Clone();
        b.Gamepad = pad;
        if (side == PlayerButton.Left) b.LeftButtons = new[] { button }; else b.RightButtons = new[] { button };
        return b;
    }

    /// <summary>
    /// Why <paramref name="candidate"/> cannot be player <paramref name="player"/>'s bindings beside the others in
    /// <paramref name="all"/>, or null when it can: no key or controller button may serve two buttons (of two players,
    /// or both of one player's), and the pause keys and buttons stay free.
    /// </summary>
    public static string? Conflict(IReadOnlyList<ControlBindings> all, int player, ControlBindings candidate)
    {
        foreach (var side in Sides)
        {
            foreach (var key in candidate.KeysOf(side))
            {
                if (Array.IndexOf(ReservedKeys, key) >= 0) return $"{KeyName(key)} pauses the race; choose another key";
                if (Array.IndexOf(candidate.KeysOf(Other(side)), key) >= 0) return $"{KeyName(key)} is already player {player + 1}'s {SideName(Other(side))} button";
                for (int p = 0; p < all.Count; p++)
                {
                    if (p == player) continue;
                    foreach (var otherSide in Sides)
                        if (Array.IndexOf(all[p].KeysOf(otherSide), key) >= 0)
                            return $"{KeyName(key)} is already player {p + 1}'s {SideName(otherSide)} button";
                }
            }
            if (candidate.Gamepad < 0) continue;
            foreach (var button in candidate.ButtonsOf(side))
            {
                if (Array.IndexOf(ReservedButtons, button) >= 0) return $"{ButtonName(button)} pauses the race; choose another button";
                if (Array.IndexOf(candidate.ButtonsOf(Other(side)), button) >= 0) return $"{ButtonName(button)} is already player {player + 1}'s {SideName(Other(side))} button";
                for (int p = 0; p < all.Count; p++)
                {
                    if (p == player || all[p].Gamepad != candidate.Gamepad) continue;
                    foreach (var otherSide in Sides)
                        if (Array.IndexOf(all[p].ButtonsOf(otherSide), button) >= 0)
                            return $"{ButtonName(button)} of controller {candidate.Gamepad + 1} is already player {p + 1}'s {SideName(otherSide)} button";
                }
            }
        }
        return null;
    }

    private static readonly PlayerButton[] Sides = { PlayerButton.Left, PlayerButton.Right };
    private static PlayerButton Other(PlayerButton side) => side == PlayerButton.Left ? PlayerButton.Right : PlayerButton.Left;
    public static string SideName(PlayerButton side) => side == PlayerButton.Left ? "left" : "right";

    /// <summary>A key as a player reads it: "Left arrow", "A", "Numpad 4", "1".</summary>
    public static string KeyName(KeyCode key)
    {
        if (key >= KeyCode.Alpha0 && key <= KeyCode.Alpha9) return ((int)(key - KeyCode.Alpha0)).ToString();
        if (key >= KeyCode.Keypad0 && key <= KeyCode.Keypad9) return "Numpad " + (int)(key - KeyCode.Keypad0);
        return key switch
        {
            KeyCode.LeftArrow => "Left arrow", KeyCode.RightArrow => "Right arrow", KeyCode.UpArrow => "Up arrow", KeyCode.DownArrow => "Down arrow",
            KeyCode.Return => "Enter", KeyCode.Escape => "Esc",
            _ => Spaced(key.ToString()),
        };
    }

    /// <summary>A controller button as a player reads it: "LB", "RT", "D-pad left", "A".</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB", GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.DPadUp => "D-pad up", GamepadButton.DPadDown => "D-pad down", GamepadButton.DPadLeft => "D-pad left", GamepadButton.DPadRight => "D-pad right",
        GamepadButton.LeftStick => "Left stick", GamepadButton.RightStick => "Right stick",
        _ => button.ToString(),
    };

    private static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ').Append(char.ToLowerInvariant(name[i]));
            else sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
