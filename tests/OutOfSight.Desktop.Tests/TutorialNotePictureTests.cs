using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Rendering;
using OutOfSight.Testing;

namespace OutOfSight.Desktop.Tests;

/// <summary>
/// The tutorial's sticky notes in a real window at 1280×720, seen as the race camera sees them (from its height, with
/// its field of view and turn): the paper reads yellow, the ink dark on it, and a curling note shows its back and the
/// road where it has lifted. The pictures are kept under docs/screenshots when OUTOFSIGHT_KEEP_SCREENSHOTS names the
/// repository's folder.
/// </summary>
[Collection("program")]
public class TutorialNotePictureTests
{
    private const int Width = 1280, Height = 720;
    /// <summary>The race camera's usual height over the road.</summary>
    private const float CameraHeight = 100f;

    private sealed class Shot : IDisposable
    {
        public readonly Engine engine = new();
        public readonly TutorialManager tutorial;
        public readonly Camera cam;

        public Shot()
        {
            new MatchSetup
            {
                rules = ModeRules.Tutorial, thisTeamMode = GameManager.TeamMode.COOP, numOfPlayersSelectedOnMenu = 1,
                numOfBotsSelectedOnMenu = 0, playersPerfomanceLvl = 1, botsPerfomanceLvl = new[] { 1 }, autoThrottleSetting = true,
            }.Apply();
            engine.Random.InitState(4);
            GameScenes.RegisterAll(engine);
            Assert.True(engine.Scenes.LoadScene(MenuManager.TutorialSceneName));
            engine.RunFrames(3);
            tutorial = engine.FindObjectOfType<TutorialManager>()!;
            var raceCamera = GameObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
            var turn = raceCamera.transform.rotation;
            raceCamera.transform.root.gameObject.SetActive(false);
            // the cars and the countdown stay out of the picture
            foreach (var car in engine.FindObjectsOfType<Player>()) car.gameObject.SetActive(false);
            var go = new GameObject("Camera") { tag = "MainCamera" };
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = CameraRigBuilder.FieldOfView;
            cam.farClipPlane = 1000f;
            cam.backgroundColor = raceCamera.backgroundColor;
            go.transform.rotation = turn;
        }

        /// <summary>The note with <paramref name="text"/>: the tutorial's own (its first note is placed at once), else a new one on <paramref name="waypoint"/>.</summary>
        public StickScript Note(string text, int waypoint)
        {
            var placed = tutorial.notesPlaced.FirstOrDefault(n => n.GetComponentInChildren<NoteText>()?.text == text);
            if (placed != null) return placed;
            int before = tutorial.notesPlaced.Count;
            tutorial.SpawnNewStick(text, waypoint, 0f, true, null, false);
            engine.RunFrames(2);
            Assert.Equal(before + 1, tutorial.notesPlaced.Count);
            return tutorial.notesPlaced[^1];
        }

        /// <summary>Puts the camera over <paramref name="p"/>, looking along its turn.</summary>
        public void LookAt(Vector3 p) => cam.transform.position = p - cam.transform.forward * CameraHeight;

        public (int x, int y) Pixel(Vector3 p)
        {
            int oldW = Camera.ScreenWidth, oldH = Camera.ScreenHeight;
            Camera.ScreenWidth = Width; Camera.ScreenHeight = Height;
            try
            {
                var v = cam.WorldToViewportPoint(p);
                return ((int)(v.X * Width), Height - 1 - (int)(v.Y * Height));
            }
            finally { Camera.ScreenWidth = oldW; Camera.ScreenHeight = oldH; }
        }

        public ScreenCapture Take(string name, float seconds = 0.15f)
        {
            ScreenCapture? shot = null;
            var host = new RaylibHost { Width = Width, Height = Height, FixedFrameTime = 1f / 60f, QuitAfter = seconds + 0.05f };
            host.Screenshots.Add((seconds, PicturePath(name)));
            host.Captured += c => shot = c;
            Assert.True(host.Run(engine), "no window could be opened on the display");
            Assert.NotNull(shot);
            return shot!;
        }

        public void Dispose()
        {
            engine.Dispose();
            AutomaticMemoryCollection.Enable();
            MatchSetup.Reset();
            GameManager.ResetMatchSettings();
        }
    }

    private static string PicturePath(string name)
    {
        var keep = Environment.GetEnvironmentVariable("OUTOFSIGHT_KEEP_SCREENSHOTS");
        return Path.Combine(string.IsNullOrEmpty(keep) ? Path.GetTempPath() : keep, $"tutorial-{name}.png");
    }

    private static bool Yellow((float r, float g, float b) c) => c.r > 150 && c.g > 120 && c.b < c.g * 0.75f;

    private static float Luma((float r, float g, float b) c) => (c.r + c.g + c.b) / 3f;

    /// <summary>The share of dark (ink) pixels in a box around a point.</summary>
    private static float InkShare(ScreenCapture shot, (int x, int y) at, int half)
    {
        int dark = 0, all = 0;
        for (int y = at.y - half; y <= at.y + half; y++)
            for (int x = at.x - half; x <= at.x + half; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var (r, g, b, _) = shot.Pixel(x, y);
                all++;
                if ((r + g + b) / 3f < 90) dark++;
            }
        return all == 0 ? 0 : dark / (float)all;
    }

    [WindowTheory]
    [InlineData("FOLLOW THE TIPS...", 13, "note-follow")]
    [InlineData("...WILL GET SERIOUS!", 25, "note-serious")]
    [InlineData("IT`S NOT A RACE", 50, "note-not-a-race")]
    public void ANoteReadsAsDarkInkOnYellowPaperFromTheRaceCamera(string text, int waypoint, string picture)
    {
        using var s = new Shot();
        var note = s.Note(text, waypoint);
        var centre = note.transform.position;
        s.LookAt(centre);
        var shot = s.Take(picture);

        // paper just inside the note's four corners: beyond the text's box, however the text is turned
        var paper = new List<(int x, int y)>();
        var canvas = note.canvas!;
        foreach (var (u, v) in new[] { (0.46f, 0.46f), (0.46f, -0.46f), (-0.46f, -0.46f), (-0.46f, 0.46f) })
            paper.Add(s.Pixel(canvas.TransformPoint(new Vector3(u * TutorialSceneBuilder.NoteSize, 0, v * TutorialSceneBuilder.NoteSize))));
        // a turned note may reach under the kerbs with a corner or two, which stand over the paper
        var colours = paper.Select(p => shot.Mean(p.x - 2, p.y - 2, 5, 5)).ToList();
        Assert.True(colours.Count(Yellow) >= 2, "the paper's corners are " + string.Join(", ", colours.Select(c => $"({c.r:0}, {c.g:0}, {c.b:0})")));
        // the text: a good share of ink in the middle of the note, none beyond it on the paper's edge
        var middle = s.Pixel(centre);
        float ink = InkShare(shot, middle, 40);
        Assert.True(ink > 0.08f && ink < 0.6f, $"ink covers {ink:P0} of the note's middle");
        // readable: the note spans a good part of the picture's height
        var top = s.Pixel(canvas.TransformPoint(new Vector3(0, 0, TutorialSceneBuilder.NoteSize / 2)));
        var bottom = s.Pixel(canvas.TransformPoint(new Vector3(0, 0, -TutorialSceneBuilder.NoteSize / 2)));
        float across = Vector2.Distance(new Vector2(top.x, top.y), new Vector2(bottom.x, bottom.y));
        Assert.True(across > 100f, $"the note is only {across:0} pixels across");
    }

    [WindowFact]
    public void ACurlingNoteShowsItsBackAndTheRoadWhereItLifted()
    {
        using var s = new Shot();
        var note = s.Note("SPEEDING UP!", 8);
        var trigger = note.GetComponentInChildren<StickTrigger>()!;
        var curl = note.GetComponentInChildren<CurlEf>()!;
        var centre = note.transform.position;
        s.LookAt(centre);
        curl.TurnStickNote(70f);
        // the curl waits 0.6 s, then peels for 2 s: photograph it half way
        s.engine.RunSeconds(CurlEf.WaitBeforeCurl + 0.45f);
        Assert.True(curl.curling);
        var shot = s.Take("curl");

        // the corner it curls from: road now, not paper
        var corner = s.Pixel(curl.transform.TransformPoint(new Vector3(1.2f, 1.2f, 0)));
        var c = shot.Mean(corner.x - 2, corner.y - 2, 5, 5);
        Assert.False(Yellow(c), $"the lifted corner at {corner} still shows paper ({c.r:0}, {c.g:0}, {c.b:0})");
        // the flap: the corner's paper folded over, its pale back where the corner landed
        var back = curl._Back!.position;
        var flapAt = s.Pixel(Vector3.Lerp(back, (curl.transform.position + back) / 2f, 0.3f));
        var f = shot.Mean(flapAt.x - 2, flapAt.y - 2, 5, 5);
        Assert.True(f.b > 110 && Luma(f) > 170, $"the flap at {flapAt} is ({f.r:0}, {f.g:0}, {f.b:0}), not the paper's pale back");
        Assert.True(trigger.gameObject.activeSelf);
    }
}
