using System.Numerics;

namespace OutOfSight.Platform.Ui;

public enum Ease { Linear, InCubic, OutCubic, InOutCubic, OutBack }

/// <summary>
/// How a view moves between hidden and shown: the pose at the hidden end (opacity, scale, offset, turn, page flip
/// about an edge), a duration and a delay in unscaled seconds, and an easing curve. Showing plays it towards the
/// rest pose; hiding plays it back towards the hidden pose.
/// </summary>
public sealed class UiAnimation
{
    public float duration = 0.3f;
    public float delay;
    public Ease ease = Ease.OutCubic;
    public bool fade = true;
    public float fadeFrom;
    public bool scale;
    public Vector2 scaleFrom = new(0.8f, 0.8f);
    public bool slide;
    /// <summary>Offset of the hidden pose from the rest position, in canvas units.</summary>
    public Vector2 slideFrom;
    public bool rotate;
    public float rotateFrom;
    /// <summary>A page turn: the width folds to nothing about <see cref="flipPivot"/> (a fraction of the rectangle).</summary>
    public bool flip;
    public Vector2 flipPivot = new(0, 0.5f);

    public UiAnimation Clone() => (UiAnimation)MemberwiseClone();

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
                }
            default: return t;
        }
    }
}

/// <summary>Named animations by category and name ("Fade"/"InFast", "Flip"/"AboutLeftEdge", ...); the game may add its own.</summary>
public static class UiAnimationPresets
{
    private static readonly Dictionary<(string, string), UiAnimation> presets = new();
    private static readonly object gate = new();

    static UiAnimationPresets()
    {
        Register("Fade", "In", new UiAnimation { duration = 0.3f });
        Register("Fade", "Out", new UiAnimation { duration = 0.3f });
        Register("Fade", "InFast", new UiAnimation { duration = 0.15f });
        Register("Fade", "OutFast", new UiAnimation { duration = 0.15f });
        Register("Fade", "OutFast2", new UiAnimation { duration = 0.1f });
        Register("Scale", "PopIn", new UiAnimation { duration = 0.3f, ease = Ease.OutBack, scale = true, scaleFrom = new Vector2(0.6f, 0.6f) });
        Register("Scale", "PopOut", new UiAnimation { duration = 0.2f, ease = Ease.InCubic, scale = true, scaleFrom = new Vector2(0.6f, 0.6f) });
        Register("Slide", "FromLeft", new UiAnimation { duration = 0.35f, slide = true, slideFrom = new Vector2(-600, 0) });
        Register("Slide", "FromRight", new UiAnimation { duration = 0.35f, slide = true, slideFrom = new Vector2(600, 0) });
        Register("Slide", "FromTop", new UiAnimation { duration = 0.35f, slide = true, slideFrom = new Vector2(0, 400) });
        Register("Slide", "FromBottom", new UiAnimation { duration = 0.35f, slide = true, slideFrom = new Vector2(0, -400) });
        // Page turns: a page folds about its left edge or about its right edge (the spine of a book laid open).
        Register("Flip", "AboutLeftEdge", new UiAnimation { duration = 0.45f, ease = Ease.InOutCubic, fade = false, flip = true, flipPivot = new Vector2(0, 0.5f) });
        Register("Flip", "AboutRightEdge", new UiAnimation { duration = 0.45f, ease = Ease.InOutCubic, fade = false, flip = true, flipPivot = new Vector2(1, 0.5f) });
    }

    public static void Register(string category, string name, UiAnimation animation)
    {
        lock (gate) presets[(category, name)] = animation;
    }

    /// <summary>A copy of the preset, or null (and a logged warning) when there is none by that name.</summary>
    public static UiAnimation? Get(string category, string name)
    {
        lock (gate)
        {
            if (presets.TryGetValue((category, name), out var a)) return a.Clone();
        }
        Core.Log.Warning($"no UI animation preset '{category}/{name}'");
        return null;
    }
}
