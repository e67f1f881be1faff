using System.Numerics;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Desktop.Tests;

/// <summary>The menu drawn in a real window: the focused button stands out and is underlined, the track page shows its picture.</summary>
[Collection("program")]
public class MenuPictureTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Moves the focus to another widget at a given time (the window test's second picture shows the button unfocused).</summary>
    private sealed class FocusLater : GameBehaviour
    {
        public float at;
        public Selectable? target;
        protected override void Update()
        {
            if (target != null && Time.UnscaledTime >= at) { UiSystem.Current.SetSelectedGameObject(target.gameObject); target = null; }
        }
    }

    private static (int x, int y, int w, int h) ScreenBox(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return ((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
    }

    /// <summary>Pixels near white in a band of the box (the play button's label and its underline are white on orange).</summary>
    private static int WhitePixels(ScreenCapture shot, (int x, int y, int w, int h) box, float fromY, float toY)
    {
        int n = 0;
        for (int y = box.y + (int)(box.h * fromY); y < box.y + (int)(box.h * toY); y++)
            for (int x = box.x + box.w / 5; x < box.x + box.w * 4 / 5; x++)
            {
                var (r, g, b, _) = shot.Pixel(x, y);
                if (r > 225 && g > 215 && b > 200) n++;
            }
        return n;
    }

    /// <summary>What one run of the menu in a window shows: the shots with the play button focused and unfocused, and the boxes to look at.</summary>
    private sealed record Pictures(ScreenCapture focused, ScreenCapture unfocused, (int x, int y, int w, int h) play, (int x, int y, int w, int h) picture);

    /// <summary>
    /// The menu at 1280×720 on the newest of three tracks, whose picture is a plain teal file: one shot at 2.2 s with
    /// the play button focused, one at 3 s after the focus moved to the mode post-it.
    /// </summary>
    private static Pictures Shoot()
    {
        var data = Directory.CreateTempSubdirectory("oos-menu-picture-").FullName;
        var previous = PreferenceStore.Default;
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data, "prefs.json"));
        PreferenceStore.Default.SetInt("missionUnlockCountPrefKey", 2);
        try
        {
            using var engine = new Engine();
            Assert.True(GameStart.Open(engine, GameStart.Race, out var error), error);
            var file = Path.Combine(data, "teal.png");
            File.WriteAllBytes(file, Png(32, 18, 20, 160, 150));
            MenuManager.Current!.allMissions[2].trackImage = Sprite.FromFile(file)!;
            var focusLater = new GameObject("FocusLater").AddComponent<FocusLater>();
            DontDestroyOnLoad(focusLater.gameObject);
            var shots = new List<ScreenCapture>();
            var host = new RaylibHost { Width = Width, Height = Height, FixedFrameTime = 1f / 30f, QuitAfter = 3.2f };
            host.Screenshots.Add((2.2f, Path.Combine(data, "focused.png")));
            host.Screenshots.Add((3.0f, Path.Combine(data, "unfocused.png")));
            host.Captured += shots.Add;
            host.QuitWhen = () =>
            {
                if (focusLater.target == null && focusLater.at == 0f && GameObject.FindObjectOfType<BedroomSceneMenuManager>() is { postItTeamMode: { } postIt })
                {
                    focusLater.at = 2.6f;
                    focusLater.target = postIt.GetComponentInChildren<Button>();
                }
                return false;
            };
            Assert.True(host.Run(engine), "no window could be opened on the display");
            Assert.Equal(2, shots.Count);
            int oldW = Platform.Rendering.Camera.ScreenWidth, oldH = Platform.Rendering.Camera.ScreenHeight;
            Platform.Rendering.Camera.ScreenWidth = Width; Platform.Rendering.Camera.ScreenHeight = Height;
            try
            {
                var menu = GameObject.FindObjectOfType<BedroomSceneMenuManager>()!;
                var play = GameObject.FindObjectsOfType<Button>(true).Single(b => b.gameObject.name == "PlayButton");
                return new Pictures(shots[0], shots[1], ScreenBox(play.rectTransform), ScreenBox(menu.trackImageDisplay!.rectTransform));
            }
            finally { Platform.Rendering.Camera.ScreenWidth = oldW; Platform.Rendering.Camera.ScreenHeight = oldH; }
        }
        finally
        {
            PreferenceStore.Default = previous;
            if (Environment.GetEnvironmentVariable("OOS_KEEP_SHOTS") is { } keep) foreach (var p in Directory.GetFiles(data, "*.png")) File.Copy(p, Path.Combine(keep, Path.GetFileName(p)), true);
            Directory.Delete(data, true);
        }
    }

    [WindowFact]
    public void TheFocusedButtonIsLitAndItsTextUnderlined()
    {
        var p = Shoot();
        var box = p.play;
        var lit = p.focused.Mean(box.x + 6, box.y + 6, 10, 10);
        var plain = p.unfocused.Mean(box.x + 6, box.y + 6, 10, 10);
        Assert.True(Math.Abs(lit.r - plain.r) + Math.Abs(lit.g - plain.g) + Math.Abs(lit.b - plain.b) > 30f, $"the focused play button looks as it does unfocused: {lit} against {plain}");
        // The underline: white pixels just below the label, which the unfocused button lacks.
        int lineFocused = WhitePixels(p.focused, box, 0.6f, 0.85f), lineUnfocused = WhitePixels(p.unfocused, box, 0.6f, 0.85f);
        Assert.True(lineFocused > lineUnfocused + 40, $"no underline under the focused label: {lineFocused} white pixels against {lineUnfocused}");
    }

    /// <summary>Textured UI triangles draw white in the backend today (the texture is bound before the draw mode is begun, which resets it).</summary>
    [WindowFact]
    public void TheTrackPageShowsTheSelectedTracksPicture()
    {
        var p = Shoot();
        var pic = p.picture;
        var (r, g, b) = p.focused.Mean(pic.x + pic.w / 2 - 10, pic.y + pic.h / 2 - 10, 20, 20);
        Assert.True(MathF.Abs(r - 20) < 25 && MathF.Abs(g - 160) < 25 && MathF.Abs(b - 150) < 25, $"the track page does not show the track's picture: ({r:0}, {g:0}, {b:0})");
    }

    private static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);

    /// <summary>A PNG of one colour.</summary>
    private static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++) { raw.WriteByte(0); for (int x = 0; x < w; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); } }
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] body)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            png.Write(BigEndian((uint)body.Length));
            png.Write(t);
            png.Write(body);
            png.Write(BigEndian(Crc(t.Concat(body).ToArray())));
        }
        Chunk("IHDR", BigEndian((uint)w).Concat(BigEndian((uint)h)).Concat(new byte[] { 8, 2, 0, 0, 0 }).ToArray());
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static byte[] BigEndian(uint v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
