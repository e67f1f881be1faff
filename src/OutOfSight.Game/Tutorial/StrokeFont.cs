using System.Numerics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// A segment font for text lying on the track: every glyph is a few strokes on a 4 × 6 grid (x to the right, y up),
/// built as flat strips facing +Y so that the race camera reads them from above. Capital letters, digits and the
/// punctuation the tutorial writes; a lower-case letter is drawn as its capital, anything else as a gap.
/// </summary>
public static class StrokeFont
{
    public const float GlyphWidth = 4f, GlyphHeight = 6f;
    /// <summary>Advance of one character and of one line, in grid units.</summary>
    public const float Advance = 5.2f, LineAdvance = 8.4f;

    // Strokes of each glyph: polylines separated by '|', points "x,y" separated by spaces.
    private static readonly Dictionary<char, string> Shapes = new()
    {
        ['A'] = "0,0 0,4 2,6 4,4 4,0|0,3 4,3",
        ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|3,3 4,2 4,1 3,0 0,0",
        ['C'] = "4,6 1,6 0,5 0,1 1,0 4,0",
        ['D'] = "0,0 0,6 2,6 4,4 4,2 2,0 0,0",
        ['E'] = "4,6 0,6 0,0 4,0|0,3 3,3",
        ['F'] = "4,6 0,6 0,0|0,3 3,3",
        ['G'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,3 2,3",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,6 3,6|2,6 2,0|1,0 3,0",
        ['J'] = "4,6 4,1 3,0 1,0 0,1",
        ['K'] = "0,0 0,6|4,6 0,2|1.4,3.4 4,0",
        ['L'] = "0,6 0,0 4,0",
        ['M'] = "0,0 0,6 2,3 4,6 4,0",
        ['N'] = "0,0 0,6 4,0 4,6",
        ['O'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0",
        ['P'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3",
        ['Q'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0|2.5,1.5 4,-0.5",
        ['R'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|2,3 4,0",
        ['S'] = "4,5 3,6 1,6 0,5 0,4 1,3 3,3 4,2 4,1 3,0 1,0 0,1",
        ['T'] = "0,6 4,6|2,6 2,0",
        ['U'] = "0,6 0,1 1,0 3,0 4,1 4,6",
        ['V'] = "0,6 2,0 4,6",
        ['W'] = "0,6 1,0 2,4 3,0 4,6",
        ['X'] = "0,6 4,0|0,0 4,6",
        ['Y'] = "0,6 2,3 4,6|2,3 2,0",
        ['Z'] = "0,6 4,6 0,0 4,0",
        ['0'] = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0|0.5,1 3.5,5",
        ['1'] = "1,5 2,6 2,0|1,0 3,0",
        ['2'] = "0,5 1,6 3,6 4,5 4,4 0,0 4,0",
        ['3'] = "0,6 4,6 2,3.5 3,3.5 4,2.5 4,1 3,0 1,0 0,1",
        ['4'] = "3,0 3,6 0,2 4,2",
        ['5'] = "4,6 0,6 0,3.5 3,3.5 4,2.5 4,1 3,0 0,0",
        ['6'] = "3.5,6 1,6 0,5 0,1 1,0 3,0 4,1 4,2.5 3,3.5 0,3.5",
        ['7'] = "0,6 4,6 1.5,0",
        ['8'] = "1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3",
        ['9'] = "4,2.5 1,2.5 0,3.5 0,5 1,6 3,6 4,5 4,1 3,0 0.5,0",
        ['!'] = "2,6 2,2|2,0.4 2,0",
        ['?'] = "0,5 1,6 3,6 4,5 4,4 2,2.5 2,1.6|2,0.4 2,0",
        ['.'] = "2,0.4 2,0",
        [','] = "2,0.6 1.4,-1",
        ['\''] = "2,6 2,4.6",
        ['`'] = "1.4,6 2.4,4.8",
        ['-'] = "1,3 3,3",
        ['+'] = "0.5,3 3.5,3|2,1.5 2,4.5",
        ['='] = "0.5,2 3.5,2|0.5,4 3.5,4",
        ['/'] = "0,0 4,6",
        [':'] = "2,4.4 2,4|2,0.4 2,0",
    };

    private static readonly Dictionary<char, Vector2[][]> Strokes = Parse();

    private static Dictionary<char, Vector2[][]> Parse()
    {
        var result = new Dictionary<char, Vector2[][]>();
        foreach (var (c, shape) in Shapes)
        {
            var lines = shape.Split('|');
            var strokes = new Vector2[lines.Length][];
            for (int i = 0; i < lines.Length; i++)
            {
                var points = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                strokes[i] = new Vector2[points.Length];
                for (int k = 0; k < points.Length; k++)
                {
                    var xy = points[k].Split(',');
                    strokes[i][k] = new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture),
                                                float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            result[c] = strokes;
        }
        return result;
    }

    /// <summary>Whether the font draws <paramref name="c"/> (a space is drawn as a gap and counts as drawn).</summary>
    public static bool Draws(char c) => c == ' ' || Strokes.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The strokes of one glyph in grid units; empty for a gap or a character the font lacks.</summary>
    public static IReadOnlyList<Vector2[]> GlyphStrokes(char c) => Strokes.TryGetValue(char.ToUpperInvariant(c), out var s) ? s : Array.Empty<Vector2[]>();

    /// <summary>
    /// Breaks <paramref name="text"/> into lines at spaces so that the block is as large as it can be inside a box of
    /// <paramref name="boxWidth"/> × <paramref name="boxHeight"/>; returns the lines and the glyph scale (world units per
    /// grid unit). A word longer than a line stays whole and the scale shrinks to fit it.
    /// </summary>
    public static (List<string> lines, float scale) Layout(string text, float boxWidth, float boxHeight)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var best = new List<string>();
        float bestScale = 0f;
        int longest = 1;
        foreach (var w in words) longest = Math.Max(longest, w.Length);
        int total = Math.Max(1, text.Trim().Length);
        for (int width = longest; width <= Math.Max(longest, total); width++)
        {
            var lines = Wrap(words, width);
            int widest = 1;
            foreach (var l in lines) widest = Math.Max(widest, l.Length);
            float w = (widest - 1) * Advance + GlyphWidth;
            float h = (lines.Count - 1) * LineAdvance + GlyphHeight;
            float scale = MathF.Min(boxWidth / w, boxHeight / h);
            if (scale > bestScale + 1e-5f) { bestScale = scale; best = lines; }
        }
        if (best.Count == 0) best.Add("");
        return (best, bestScale > 0 ? bestScale : 1f);
    }

    private static List<string> Wrap(string[] words, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var w in words)
        {
            if (line.Length == 0) line = w;
            else if (line.Length + 1 + w.Length <= width) line += " " + w;
            else { lines.Add(line); line = w; }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// The mesh of <paramref name="text"/> laid out in a box of the given size, centred on the origin of the XZ plane and
    /// read with +Z up the page; strokes <paramref name="strokeWidth"/> grid units wide.
    /// </summary>
    public static Mesh Build(string text, float boxWidth, float boxHeight, float strokeWidth = 0.9f)
    {
        var (lines, scale) = Layout(text, boxWidth, boxHeight);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float blockHeight = (lines.Count - 1) * LineAdvance + GlyphHeight;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lineWidth = line.Length == 0 ? 0 : (line.Length - 1) * Advance + GlyphWidth;
            float x0 = -lineWidth / 2f;
            float y0 = blockHeight / 2f - GlyphHeight - li * LineAdvance;
            for (int k = 0; k < line.Length; k++)
            {
                var origin = new Vector2(x0 + k * Advance, y0);
                foreach (var stroke in GlyphStrokes(line[k]))
                {
                    for (int s = 0; s + 1 < stroke.Length; s++) Segment(verts, tris, (origin + stroke[s]) * scale, (origin + stroke[s + 1]) * scale, strokeWidth * scale);
                    for (int s = 0; s < stroke.Length; s++) Dot(verts, tris, (origin + stroke[s]) * scale, strokeWidth * scale);
                }
            }
        }
        return Assemble("text:" + text, verts, tris);
    }

    /// <summary>A strip from a to b (points of the page: x right, y up the page = world +Z).</summary>
    private static void Segment(List<Vector3> verts, List<int> tris, Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2f);
        Quad(verts, tris, a - n, b - n, b + n, a + n);
    }

    /// <summary>An octagon at a joint, so that strokes meet without notches.</summary>
    private static void Dot(List<Vector3> verts, List<int> tris, Vector2 c, float width)
    {
        int start = verts.Count;
        verts.Add(new Vector3(c.X, 0, c.Y));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f + MathF.PI / 8f;
            verts.Add(new Vector3(c.X + MathF.Cos(a) * width / 2f, 0, c.Y + MathF.Sin(a) * width / 2f));
        }
        for (int i = 0; i < 8; i++) Upward(verts, tris, start, start + 1 + i, start + 1 + (i + 1) % 8);
    }

    private static void Quad(List<Vector3> verts, List<int> tris, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        int start = verts.Count;
        verts.Add(new Vector3(p0.X, 0, p0.Y));
        verts.Add(new Vector3(p1.X, 0, p1.Y));
        verts.Add(new Vector3(p2.X, 0, p2.Y));
        verts.Add(new Vector3(p3.X, 0, p3.Y));
        Upward(verts, tris, start, start + 1, start + 2);
        Upward(verts, tris, start, start + 2, start + 3);
    }

    /// <summary>Adds a triangle wound so that it faces +Y.</summary>
    internal static void Upward(List<Vector3> verts, List<int> tris, int a, int b, int c)
    {
        var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (face.Y >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    /// <summary>A mesh of flat, upward-facing triangles.</summary>
    internal static Mesh Assemble(string name, List<Vector3> verts, List<int> tris)
    {
        var normals = new Vector3[verts.Count];
        var uv = new Vector2[verts.Count];
        var colors = new Color[verts.Count];
        for (int i = 0; i < normals.Length; i++) { normals[i] = Vector3.UnitY; uv[i] = new Vector2(verts[i].X, verts[i].Z); colors[i] = Color.white; }
        return new Mesh { name = name, vertices = verts.ToArray(), normals = normals, uv = uv, colors = colors, triangles = tris.ToArray() };
    }
}
