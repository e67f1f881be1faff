/*
 * Assembles the non-track objects of a race scene in code and wires their references by hand.
 * Build is the entry point: it puts up the menu manager, pools, scoreboard and HUD first, then the
 * controller, then the countdown, ranking and time attack. Controller, countdown, scoreboard and
 * pools share one pattern: the object is switched off, gets its component and fields, and is
 * switched on last, so the component starts with its references in place. Effects, sounds and
 * score displays are made as templates, which the pools and the scoreboard receive instead of
 * finished scene objects.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cars.ImpactEffects;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// Builds the race controller of a track scene: the one-shot sound pool, the elimination splash pool, the car
/// template, the <see cref="GameManager"/> (which creates the cars at once) and the countdown. Call it after the
/// track's waypoints and the camera rig exist, so that the cars find them.
/// </summary>
public static class RaceControllerBuilder
{
    public const string SoundPoolName = "SFXSoundPooler";
    /// <summary>
    /// Taken from the shredder camera's own constant, so the pool built here and the name used
    /// there cannot drift apart.
    /// </summary>
    public const string SplashPoolName = ShredderCamera.SplashPoolName;
    /// <summary>One-shot sound objects made with the scene: enough for a round's eight respawns while the sounds before still play, so that the pool never grows in a race.</summary>
    public const int SoundPoolSize = 32;
    public const int SplashPoolSize = 8;
    /// <summary>How long an elimination splash stays on the table.</summary>
    public const float SplashSeconds = 1.2f;
    /// <summary>
    /// Above the race HUD (30) and the scoreboard (40), below the pause view (90), so a paused game
    /// covers the count.
    /// </summary>
    public const int CountdownSortingOrder = 50;
    /// <summary>The scene's networked objects: the same ids on every member of a room.</summary>
    public const int GameManagerViewId = 1, CountdownViewId = 2;
    public const int CountdownFontSize = 160;
    public static readonly Color CountdownColor = new(1f, 0.93f, 0.35f);

    /// <summary>Builds everything; <paramref name="cameraRigTemplate"/> is the rig the extra lap-race viewports are made from.</summary>
    public static GameManager Build(GameObject? cameraRigTemplate = null, bool numericScoreboard = false)
    {
        Menus.MenuBuilder.EnsureMenuManager();
        // The pools, the scoreboard and the HUD come before the controller because activating it
        // creates the cars at once, and by then these already stand.
        BuildSoundPool();
        BuildSplashPool();
        BuildScoreBoard(numericScoreboard);
        ImpactEffectTemplates.BuildPools();
        HudBuilder.BuildRaceHud();

        var controller = new GameObject("GameManager");
        // Kept inactive until the view id, the car template and the camera template are set;
        // activated any earlier, the manager would create cars without them.
        controller.SetActive(false);
        controller.AddComponent<NetworkView>().viewID = GameManagerViewId;
        var gm = controller.AddComponent<GameManager>();
        gm.carPrefab = CarTemplate.Build();
        // Online, every member creates its own car from the same template by name.
        if (GameManager.rules.IsNetworked)
            controller.Engine.GetSystem<RoomNetwork>().RegisterTemplate(CarTemplate.Name, gm.carPrefab);
        // May be null, since the parameter is optional; the manager then holds no rig template for
        // extra viewports.
        gm.cameraPrefab = cameraRigTemplate;
        // This is the step that sets the race going, so everything the manager reads on start,
        // including the networked registration of the car template, has to be done above it.
        controller.SetActive(true);

        BuildCountdown();
        RaceRankingBuilder.Build();
        TimeAttackBuilder.Build();
        return gm;
    }

    /// <summary>The countdown: its own screen canvas with a large centred text, the pop effect and its sound source.</summary>
    private static CountDownStartRace BuildCountdown()
    {
        // The canvas object itself carries the network view, the countdown and the audio source,
        // so it is switched off right after creation and back on once they are wired.
        var canvas = UiFactory.CreateCanvas("CountDownCanvas", CountdownSortingOrder);
        var go = canvas.gameObject;
        go.SetActive(false);
        go.AddComponent<NetworkView>().viewID = CountdownViewId;
        var countdown = go.AddComponent<CountDownStartRace>();
        // Starts with an empty string, so nothing shows until the countdown writes to it.
        var text = UiFactory.CreateText(canvas.transform, "CountDownText", "", CountdownFontSize, new Vector2(600f, 300f),
            TextAnchor.MiddleCenter, CountdownColor, FontStyle.Bold);
        countdown.countDownText = text;
        // The pop effect sits on the text's own object, while the sound source sits on the canvas
        // object.
        countdown.textSFX = text.gameObject.AddComponent<TextSFX>();
        countdown.audioSource = go.AddComponent<AudioSource>();
        countdown.countSound = GameSounds.CountdownBeep;
        countdown.goSound = GameSounds.CountdownGo;
        go.SetActive(true);
        return countdown;
    }

    /// <summary>
    /// One template carries the clips for all five kinds of event, so a single pool serves them all
    /// and a pooled object is not tied to one sound.
    /// </summary>
    private static void BuildSoundPool()
    {
        var template = GameObject.CreateTemplate("SFXSoundEffect");
        var sfx = template.AddComponent<SFXSoundEffectScript>();
        sfx.audioSource = template.AddComponent<AudioSource>();
        sfx.fallingSound.AddRange(GameSounds.Falling);
        sfx.deadSound.AddRange(GameSounds.Death);
        sfx.pointSound.AddRange(GameSounds.Point);
        sfx.endOfMatchSound.AddRange(GameSounds.EndOfMatch);
        sfx.respawnSound.AddRange(GameSounds.Respawn);
        BuildPool<SFXSoundPooler>(SoundPoolName, template, SoundPoolSize);
    }

    /// <summary>
    /// Makes a pool of the given type around one template. The object is inactive while the
    /// template and the initial amount are set, because a pool that started on activation without
    /// them would have nothing to fill itself from.
    /// </summary>
    internal static T BuildPool<T>(string name, GameObject template, int size) where T : ObjectPool, new()
    {
        var poolObject = new GameObject(name);
        poolObject.SetActive(false);
        var pool = poolObject.AddComponent<T>();
        pool.Templates.Add(template);
        pool.InitialAmount = size;
        poolObject.SetActive(true);
        return pool;
    }

    /// <summary>
    /// The disc is a child of the template's root, so its own quarter turn stays separate from
    /// whatever rotation the root is given when the effect is placed. TimedDeactivation on the root
    /// ends each showing after SplashSeconds.
    /// </summary>
    private static void BuildSplashPool()
    {
        var template = GameObject.CreateTemplate("SplashEffect");
        var splat = new GameObject("Splat", template.transform);
        // A flat disc in the effect's x-y plane: laid on the table when the effect is turned a quarter about x.
        splat.transform.localRotation = Platform.Mathematics.Angles.Euler(-90f, 0f, 0f);
        var mr = splat.AddComponent<MeshRenderer>();
        mr.mesh = MeshBuilder.Cylinder(0.5f, 0.002f, 32);
        mr.material = new Material("SplashEffect", new Color(0.85f, 0.1f, 0.1f, 0.8f)) { transparent = true, castShadows = false };
        template.AddComponent<TimedDeactivation>().seconds = SplashSeconds;
        BuildPool<ImpactEffectPoolerCamShredder>(SplashPoolName, template, SplashPoolSize);
    }

    // ------------------------------------------------------------------ scoreboard

    public const int ScoreBoardSortingOrder = 40;
    public static readonly Vector2 ScoreBoardPosition = new(0f, 330f);
    public const float DialSize = 230f;

    /// <summary>The scoreboard at the top of the screen, with the display template of the chosen look.</summary>
    public static ScoreBoardManager BuildScoreBoard(bool numeric)
    {
        var canvas = UiFactory.CreateCanvas("ScoreBoardCanvas", ScoreBoardSortingOrder);
        // The board is 160 high for numbers and 560 for dials; the holder inside it is 220 by 160
        // in both looks.
        var boardRect = UiFactory.CreateRect(canvas.transform, "ScoreBoard", new Vector2(220f, numeric ? 160f : 560f), ScoreBoardPosition);
        var boardObject = boardRect.gameObject;
        boardObject.SetActive(false);
        var board = boardObject.AddComponent<ScoreBoardManager>();
        board.isScoreNumerical = numeric;
        board.scoresHolder = UiFactory.CreateRect(boardRect.transform, "ScoresHolder", new Vector2(220f, 160f)).transform;
        // Despite its name, this field takes the dial template too. It has to agree with
        // isScoreNumerical, which is why both follow the same flag.
        board.singleScoreNumericalDisplayPrefab = numeric ? NumericDisplayTemplate() : DialDisplayTemplate();
        // Only the numeric look has a divider; with dials the field stays as it was.
        if (numeric) board.scoreNumericalDivisorPrefab = DividerTemplate();
        boardObject.SetActive(true);
        return board;
    }

    /// <summary>
    /// Common start of the three score templates: a template object with a sized RectTransform, to
    /// which the caller adds its parts.
    /// </summary>
    private static RectTransform TemplateRect(string name, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    private static GameObject NumericDisplayTemplate()
    {
        var root = TemplateRect("ScoreDisplayNumeric", new Vector2(110f, 130f));
        var display = root.gameObject.AddComponent<ScoreDisplayPrefabScript>();
        var back = UiFactory.CreateImage(root.transform, "Back", new Vector2(110f, 130f), new Color(0f, 0f, 0f, 0.45f), ImageShape.RoundedRectangle, 14f);
        back.raycastTarget = false;
        var marker = UiFactory.CreateImage(root.transform, "Marker", new Vector2(60f, 10f), Color.white, ImageShape.RoundedRectangle, 4f);
        marker.rectTransform.anchoredPosition = ScoreDisplayPrefabScript.FirstMarkerPosition;
        // The numeric look fills only slot 0 of the recolourable images; slots 1 and 2 belong to
        // the dial's two fills.
        display.imagesToChangeColor[0] = marker;
        display.numberText = UiFactory.CreateText(root.transform, "Number", "0", 64, new Vector2(110f, 80f), TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        display.numberText.rectTransform.anchoredPosition = new Vector2(0f, -28f);
        return root.gameObject;
    }

    private static GameObject DividerTemplate()
    {
        var root = TemplateRect("ScoreDivider", new Vector2(4f, 110f));
        root.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.6f);
        return root.gameObject;
    }

    private static GameObject DialDisplayTemplate()
    {
        var size = new Vector2(DialSize, DialSize);
        var root = TemplateRect("ScoreDisplayDial", size);
        var display = root.gameObject.AddComponent<ScoreDisplayPrefabScript>();
        // Children are created from back to front: effect rings, dark track, the two fills, the
        // centre disc, then the division lines. Changing the order changes what covers what.
        for (int i = 0; i < 3; i++)
        {
            var ring = UiFactory.CreateImage(root.transform, $"EffectRing{i}", size * 0.9f, Color.white, ImageShape.Ring);
            ring.ringThickness = 6f;
            display.imagesFromScoreEffect[i] = ring;
        }
        var track = UiFactory.CreateImage(root.transform, "DialTrack", size * 0.9f, new Color(0f, 0f, 0f, 0.55f), ImageShape.Ring);
        track.ringThickness = 26f;
        var main = Fill(root.transform, "MainFill", size * 0.9f);
        var aux = Fill(root.transform, "AuxFill", size * 0.9f);
        display.imagesToChangeColor[1] = main;
        display.imagesToChangeColor[2] = aux;
        // Slot 0 is the centre disc here and the marker in the numeric look, so code that colours
        // slot 0 works with both.
        display.imagesToChangeColor[0] = UiFactory.CreateImage(root.transform, "Centre", size * 0.55f, Color.white, ImageShape.Ellipse);

        var lines = UiFactory.CreateRect(root.transform, "DivisionLines", size);
        display.divisionLinesParentTransform = lines.transform;
        // The line's rect is as large as the dial and its tick and label sit off-centre, so
        // turning the rect about its middle carries both round the rim.
        var line = UiFactory.CreateRect(lines.transform, "DivisionLine", size);
        var tick = UiFactory.CreateImage(line.transform, "Tick", new Vector2(4f, 30f), new Color(1f, 1f, 1f, 0.9f));
        // 230 * 0.45 - 13 = 90.5, the middle of the 26-thick band whose outer radius is 103.5; the
        // 30-long tick therefore sticks out 2 on either side.
        tick.rectTransform.anchoredPosition = new Vector2(0f, DialSize * 0.45f - 13f);
        var label = UiFactory.CreateText(line.transform, "Label", "", 22, new Vector2(40f, 30f), TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        // 230 * 0.5 + 12 = 127, so a label 30 high begins at 112, just outside the ring's edge at
        // 103.5.
        label.rectTransform.anchoredPosition = new Vector2(0f, DialSize * 0.5f + 12f);
        display.originalDivisionLine = line.gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// A ring that fills clockwise from the top and starts empty. Its thickness of 26 matches the
    /// dial track, so a partial fill covers the track's full width; keep the two equal.
    /// </summary>
    private static Image Fill(Transform parent, string name, Vector2 size)
    {
        var fill = UiFactory.CreateImage(parent, name, size, Color.white, ImageShape.Ring);
        fill.ringThickness = 26f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.Top;
        fill.fillClockwise = true;
        fill.fillAmount = 0f;
        return fill;
    }
}
