using System.Numerics;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// The page fold of a square note of side s lying on [0, s] × [0, s], its corner at the origin folded over onto the
/// point b: the fold line is the perpendicular bisector of the origin and b. What stays flat is the square's part on
/// b's far side of the line; the flap is the rest mirrored across the line (the corner lands on b).
/// </summary>
public static class CurlGeometry
{
    /// <summary>Most corners of a square cut by one line.</summary>
    public const int MaxCorners = 5;

    /// <summary>Whether a point of the square lies on the folded side (towards the corner) of the fold onto <paramref name="b"/>.</summary>
    public static bool Folded(Vector2 p, Vector2 b) => Vector2.Dot(p, b) < b.LengthSquared() * 0.5f;

    /// <summary>
    /// Fills <paramref name="flat"/> with the corners of the flat part and <paramref name="flap"/> with the mirrored
    /// flap (both convex, in order, at most <see cref="MaxCorners"/> each), and <paramref name="fold"/> with the ends of
    /// the fold across the paper; returns the counts. A fold point at the corner itself leaves the whole square flat.
    /// </summary>
    public static (int flat, int flap, bool crease) Fold(float s, Vector2 b, Span<Vector2> flat, Span<Vector2> flap, Span<Vector2> fold)
    {
        Span<Vector2> square = stackalloc Vector2[] { new(0, 0), new(s, 0), new(s, s), new(0, s) };
        float c = b.LengthSquared() * 0.5f;
        if (c < 1e-8f)
        {
            square.CopyTo(flat);
            return (4, 0, false);
        }
        int nFlat = 0, nFlap = 0, nFold = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = square[i];
            var q = square[(i + 1) % 4];
            float dp = Vector2.Dot(p, b) - c, dq = Vector2.Dot(q, b) - c;
            if (dp >= 0) flat[nFlat++] = p;
            else flap[nFlap++] = Mirror(p, b);
            if ((dp >= 0) != (dq >= 0))
            {
                var x = p + (q - p) * (dp / (dp - dq));
                flat[nFlat++] = x;
                flap[nFlap++] = x;
                if (nFold < 2) fold[nFold++] = x;
            }
        }
        return (nFlat, nFlap, nFold == 2);
    }

    /// <summary><paramref name="p"/> mirrored across the fold onto <paramref name="b"/>.</summary>
    public static Vector2 Mirror(Vector2 p, Vector2 b)
    {
        float len2 = b.LengthSquared();
        if (len2 < 1e-12f) return p;
        return p + b * ((len2 - 2f * Vector2.Dot(p, b)) / len2);
    }
}
