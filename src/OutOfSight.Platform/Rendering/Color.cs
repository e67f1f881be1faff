/*
 * Carries colours as four floats that each operation combines component by component into a new
 * value; nothing clamps the components, so products and constructor arguments can leave the 0 to 1
 * range.
 */
using System.Numerics;

namespace OutOfSight.Platform.Rendering;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    /// <summary>
    /// Alpha defaults to opaque here, while default(Color) is all zeros and equals clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // "#FF8000" gives bytes 255, 128, 0 and alpha 255; fewer than six digits or a non-hex
        // character throws.
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public static readonly Color white = new(1, 1, 1), black = new(0, 0, 0), clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1);
    /// <summary>
    /// This yellow is 235/255 green and 4/255 blue, so it differs from new Color(1, 1, 0).
    /// </summary>
    public static readonly Color yellow = new(1, 0.92156863f, 0.015686275f), cyan = new(0, 1, 1), magenta = new(1, 0, 1), gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between the two ends: t = 1.5 returns y.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public Vector4 ToVector4() => new(r, g, b, a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f is half transparent, so follow with WithAlpha to keep
    /// opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Exact comparison without tolerance, so computed colours that differ by rounding are unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
