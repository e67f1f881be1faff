/*
 * Turns a texture kind and a size into a finished pixel array, keeping no state between calls.
 * Generate visits each pixel, asks Sample for the colour at its centre and packs that into four
 * bytes. Sample builds its patterns from plain arithmetic on the position and from Fbm, which adds
 * up layers of Noise, which in turn blends Hash values taken at lattice corners. Hash depends on
 * nothing but its integers and seed, so changing a seed or a constant changes the picture of that
 * kind.
 */
namespace OutOfSight.Platform.Rendering;

/// <summary>
/// Makes the pixels of the procedural textures: RGBA bytes, rows from the top, tiling seamlessly. Each kind is
/// the same every run. Materials tint them with their colour.
/// </summary>
public static class TextureGenerator
{
    public const int DefaultSize = 256;

    public static byte[] Generate(ProceduralTexture kind, int size = DefaultSize)
    {
        // Sizes under 8, zero and negative ones included, become 8, so the array has at least 8 *
        // 8 * 4 = 256 bytes.
        size = Math.Max(8, size);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Taken at the pixel's centre, so u and v stay strictly between 0 and 1, and
                // (int)(u * n) stays below n for the cell counts used in Sample.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = Sample(kind, u, v, size);
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = ToByte(c.a);
            }
        return px;
    }

    /// <summary>
    /// Clamped before the cast, because a byte cast of 256 would wrap round to 0 and turn a bright
    /// spot black.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static Color Sample(ProceduralTexture kind, float u, float v, int size)
    {
        switch (kind)
        {
            case ProceduralTexture.WoodGrain:
            {
                // long grain along v: rings bent by noise, with fine fibres
                float warp = Fbm(u * 4, v * 1, 4, 4, 1, 11) * 2.2f;
                float rings = Frac(u * 9f + warp);
                // 0 in the middle of a ring and 1 at its borders, with the cube keeping the dark
                // part narrow: rings = 0.25 gives 0.5 cubed, 0.125.
                float ring = MathF.Pow(MathF.Abs(rings * 2 - 1), 3f);
                float fibre = Fbm(u * 64, v * 4, 64, 4, 2, 12);
                // The weights add up to 1 and each part lies in 0..1, so t does too.
                float t = 0.55f * ring + 0.3f * fibre + 0.15f * Fbm(u * 8, v * 8, 8, 8, 3, 13);
                return Mix(new Color(0.80f, 0.58f, 0.36f), new Color(0.55f, 0.34f, 0.18f), t);
            }
            case ProceduralTexture.Paper:
            {
                float fibres = Fbm(u * 32, v * 32, 32, 32, 4, 21);
                float blotch = Fbm(u * 4, v * 4, 4, 4, 3, 22);
                float g = 0.93f + 0.05f * (fibres - 0.5f) + 0.04f * (blotch - 0.5f);
                return new Color(g, g * 0.985f, g * 0.95f);
            }
            case ProceduralTexture.Asphalt:
                return AsphaltAt(u, v);
            case ProceduralTexture.AsphaltLaneLines:
            {
                var c = AsphaltAt(u, v);
                // u runs across the road: white edge lines and a dashed centre line along v
                float edge = MathF.Min(u, 1 - u);
                // At 256 pixels this takes the columns 8 to 14 and, mirrored by edge, the same
                // seven at the other side.
                bool edgeLine = edge > 0.03f && edge < 0.06f;
                // Frac(v * 2) gives two dashes per texture, at v 0..0.25 and 0.5..0.75.
                bool centre = MathF.Abs(u - 0.5f) < 0.015f && Frac(v * 2f) < 0.5f;
                if (edgeLine || centre)
                {
                    float wear = 0.8f + 0.2f * Fbm(u * 64, v * 64, 64, 64, 2, 31);
                    return Mix(c, new Color(0.95f, 0.95f, 0.9f), wear);
                }
                return c;
            }
            case ProceduralTexture.Fabric:
            {
                int threads = 64;
                float fu = Frac(u * threads), fv = Frac(v * threads);
                // Cells alternate like a chessboard between threads rounded across u and threads
                // rounded across v; the thread count must be even for the pattern to meet itself
                // at the borders.
                bool over = ((int)(u * threads) + (int)(v * threads)) % 2 == 0;
                float thread = over ? MathF.Sin(fu * MathF.PI) : MathF.Sin(fv * MathF.PI);
                float fuzz = Fbm(u * 128, v * 128, 128, 128, 2, 41);
                float g = 0.72f + 0.2f * thread + 0.08f * fuzz;
                return new Color(g, g, g);
            }
            case ProceduralTexture.Tiles:
            {
                int n = 4;
                float fu = Frac(u * n), fv = Frac(v * n);
                // Distance to the nearest side of the tile, 0 at the joint and 0.5 at the centre.
                float grout = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
                if (grout < 0.03f) return new Color(0.62f, 0.6f, 0.56f);
                // With n = 4 the sixteen tiles get sixteen different numbers, from 0 to 21 + 39 =
                // 60, hence a shade each.
                int tile = (int)(u * n) * 7 + (int)(v * n) * 13;
                float shade = 0.92f + 0.05f * Hash(tile % 16, tile / 16, 51) + 0.03f * Fbm(u * 16, v * 16, 16, 16, 2, 52);
                return new Color(shade, shade, shade * 0.98f);
            }
            case ProceduralTexture.Chalk:
            {
                // a dark slate with chalk dust smeared over it
                float dust = Fbm(u * 8, v * 8, 8, 8, 5, 61);
                float grain = Fbm(u * 96, v * 96, 96, 96, 2, 62);
                float smear = MathF.Max(0, dust - 0.45f) * 0.5f + grain * 0.06f;
                return Mix(new Color(0.16f, 0.2f, 0.18f), new Color(0.85f, 0.87f, 0.85f), smear);
            }
            case ProceduralTexture.Checker:
            {
                bool on = ((int)(u * 8) + (int)(v * 8)) % 2 == 0;
                return on ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.08f);
            }
            case ProceduralTexture.SoftDot:
            {
                float dx = u * 2 - 1, dy = v * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Zero from the inscribed circle outwards, so the corners are clear; the
                // smoothstep below flattens both ends, and a = 0.25 becomes about 0.16.
                float a = Math.Clamp(1 - d, 0, 1);
                return new Color(1, 1, 1, a * a * (3 - 2 * a));
            }
            default:
                return Color.white;
        }
    }

    private static Color AsphaltAt(float u, float v)
    {
        float coarse = Fbm(u * 16, v * 16, 16, 16, 3, 71);
        float speck = Hash((int)(u * 256), (int)(v * 256), 72);
        // About 7 in 100 specks are brightened and 5 in 100 darkened.
        float g = 0.28f + 0.08f * (coarse - 0.5f) + (speck > 0.93f ? 0.12f : speck < 0.05f ? -0.06f : 0f);
        return new Color(g, g, g * 1.03f);
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // The multiplications are meant to overflow, hence unchecked; the low 24 bits are then
            // scaled to 0..1, both ends included.
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    // value noise on a lattice that repeats every (px, py) cells, so the texture tiles
    private static float Noise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // Brings a lattice index into 0..p-1, negative ones too: with p = 4, index 4 becomes 0 and
        // -1 becomes 3, so the last cell shares its corners with the first.
        int Wrap(int a, int p) => ((a % p) + p) % p;
        float a00 = Hash(Wrap(x0, px), Wrap(y0, py), seed), a10 = Hash(Wrap(x0 + 1, px), Wrap(y0, py), seed);
        float a01 = Hash(Wrap(x0, px), Wrap(y0 + 1, py), seed), a11 = Hash(Wrap(x0 + 1, px), Wrap(y0 + 1, py), seed);
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    /// <summary>
    /// Sums octaves of half the strength and twice the detail, then divides by the total strength
    /// (0.875 for three) to stay in 0..1. The periods double along with x and y; the sum repeats
    /// across the texture when px and py equal the factors u and v were scaled by.
    /// </summary>
    private static float Fbm(float x, float y, int px, int py, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, Math.Max(1, px), Math.Max(1, py), seed + o * 101) * amp;
            norm += amp; amp *= 0.5f; x *= 2; y *= 2; px *= 2; py *= 2;
        }
        return sum / norm;
    }
}
