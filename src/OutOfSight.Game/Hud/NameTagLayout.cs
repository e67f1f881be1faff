using System.Numerics;

namespace OutOfSight.Game.Hud;

/// <summary>
/// Spreads the name tags so that none covers another tag or a tagged car. Works in screen pixels, y up: each tag
/// has its car's point, the centre it wants (under the car) and a size. Tags are placed one after the other, in their
/// order: a tag keeps its wanted spot when that spot is free (it covers no tag placed before it, no tagged car, and no
/// other car stands nearer to it than its own); otherwise it takes the first free spot around its own
/// car — just below, right, left, above, then the four corners, then the same eight a tag's size further out, for a
/// few rings. Every spot is kept inside the screen. When no spot is free (a crowded or tiny screen) the tag takes the
/// one it overlaps least. Deterministic (the same input gives the same layout) and free of allocation: the caller
/// owns the arrays.
/// </summary>
public static class NameTagLayout
{
    /// <summary>Rings of spots tried around a car beyond its wanted spot.</summary>
    public const int Rings = 3;
    private const int Directions = 8;
    /// <summary>The cost of a spot for each other car nearer to it than the tag's own (covered areas count in square pixels).</summary>
    private const float NearerCarCost = 1f;
    public const int SpotsPerTag = 1 + Rings * Directions;

    /// <summary>
    /// Places the tags: <paramref name="placed"/>[i] receives tag i's centre. A tag whose size is zero (not shown)
    /// stays at its wanted centre and takes no part, nor does its car. <paramref name="carSize"/> is the box kept
    /// clear around each car; <paramref name="gap"/> the free space kept between a tag and anything else.
    /// </summary>
    public static void Solve(ReadOnlySpan<Vector2> cars, ReadOnlySpan<Vector2> wanted, ReadOnlySpan<Vector2> sizes,
        Vector2 carSize, Vector2 screen, float gap, Span<Vector2> placed)
    {
        int n = Math.Min(Math.Min(cars.Length, wanted.Length), Math.Min(sizes.Length, placed.Length));
        for (int i = 0; i < n; i++)
        {
            placed[i] = wanted[i];
            if (!Active(sizes[i])) continue;
            float bestCost = float.PositiveInfinity;
            var best = Clamp(wanted[i], sizes[i], screen);
            for (int s = 0; s < SpotsPerTag; s++)
            {
                var spot = Clamp(Spot(s, cars[i], wanted[i], sizes[i], carSize, gap), sizes[i], screen);
                float cost = Overlap(spot, sizes[i], i, cars, sizes, carSize, gap, placed, n);
                if (cost < bestCost) { bestCost = cost; best = spot; }
                if (cost <= 0f) break;
            }
            placed[i] = best;
        }
    }

    /// <summary>Spot number <paramref name="s"/> of a tag: 0 is its wanted centre, then the rings around its car.</summary>
    public static Vector2 Spot(int s, Vector2 car, Vector2 wanted, Vector2 size, Vector2 carSize, float gap)
    {
        if (s <= 0) return wanted;
        int ring = (s - 1) / Directions;
        var (dx, dy) = ((s - 1) % Directions) switch
        {
            0 => (0f, -1f), 1 => (1f, 0f), 2 => (-1f, 0f), 3 => (0f, 1f),
            4 => (1f, -1f), 5 => (-1f, -1f), 6 => (1f, 1f), _ => (-1f, 1f),
        };
        float reachX = (carSize.X + size.X) * 0.5f + gap + ring * (size.X + gap);
        float reachY = (carSize.Y + size.Y) * 0.5f + gap + ring * (size.Y + gap);
        return new Vector2(car.X + dx * reachX, car.Y + dy * reachY);
    }

    /// <summary>
    /// How much a tag at <paramref name="centre"/> covers the tags placed before it and the tagged cars (the sum of
    /// the overlapping areas, a tag's rectangle grown by the gap; a tag may touch a car's box), plus a small cost for every
    /// other car that stands nearer than its own; zero when the spot is free.
    /// </summary>
    private static float Overlap(Vector2 centre, Vector2 size, int self, ReadOnlySpan<Vector2> cars, ReadOnlySpan<Vector2> sizes,
        Vector2 carSize, float gap, ReadOnlySpan<Vector2> placed, int n)
    {
        float cost = 0f;
        float own = Vector2.DistanceSquared(centre, cars[self]);
        for (int j = 0; j < n; j++)
        {
            if (!Active(sizes[j])) continue;
            cost += Area(centre, size, cars[j], carSize, 0f);
            if (j < self) cost += Area(centre, size, placed[j], sizes[j], gap);
            // A tag nearer to another car than to its own would be read as that car's.
            // Weighed far below any cover, so that where every spot is near another car the tag still covers nothing.
            if (j != self && Vector2.DistanceSquared(centre, cars[j]) < own) cost += NearerCarCost;
        }
        return cost;
    }

    private static float Area(Vector2 a, Vector2 sizeA, Vector2 b, Vector2 sizeB, float gap)
    {
        float ox = (sizeA.X + sizeB.X) * 0.5f + gap - MathF.Abs(a.X - b.X);
        float oy = (sizeA.Y + sizeB.Y) * 0.5f + gap - MathF.Abs(a.Y - b.Y);
        return ox > 0f && oy > 0f ? ox * oy : 0f;
    }

    /// <summary>True when two tags' rectangles overlap (touching edges do not).</summary>
    public static bool Overlaps(Vector2 a, Vector2 sizeA, Vector2 b, Vector2 sizeB) => Area(a, sizeA, b, sizeB, 0f) > 0f;

    /// <summary>The centre moved the least so that the whole tag lies on the screen (centred when the tag is wider than it).</summary>
    public static Vector2 Clamp(Vector2 centre, Vector2 size, Vector2 screen)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        float x = screen.X <= size.X ? screen.X * 0.5f : Math.Clamp(centre.X, hx, screen.X - hx);
        float y = screen.Y <= size.Y ? screen.Y * 0.5f : Math.Clamp(centre.Y, hy, screen.Y - hy);
        return new Vector2(x, y);
    }

    /// <summary>True when a tag placed at <paramref name="placed"/> stands far enough from where it wanted to be to need a pointer.</summary>
    public static bool NeedsPointer(Vector2 wanted, Vector2 placed, float threshold) => Vector2.DistanceSquared(wanted, placed) > threshold * threshold;

    /// <summary>
    /// The pointer from a tag to its car: from the tag's edge, on the line from its centre to the car, to
    /// <paramref name="stopShort"/> before the car. False when the car lies inside the tag or too close to its edge.
    /// </summary>
    public static bool Pointer(Vector2 centre, Vector2 size, Vector2 car, float stopShort, out Vector2 from, out Vector2 to)
    {
        var d = car - centre;
        from = to = centre;
        float len = d.Length();
        if (len < 1e-3f) return false;
        var dir = d / len;
        // Distance from the centre to the rectangle's edge along dir.
        float tx = MathF.Abs(dir.X) > 1e-6f ? size.X * 0.5f / MathF.Abs(dir.X) : float.PositiveInfinity;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? size.Y * 0.5f / MathF.Abs(dir.Y) : float.PositiveInfinity;
        float edge = MathF.Min(tx, ty);
        float end = len - stopShort;
        if (end - edge < 1f) return false;
        from = centre + dir * edge;
        to = centre + dir * end;
        return true;
    }

    private static bool Active(Vector2 size) => size.X > 0f && size.Y > 0f;
}
