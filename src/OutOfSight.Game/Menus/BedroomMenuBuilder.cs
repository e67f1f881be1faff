/*
 * Assembles the whole menu scene in code: Build first makes the 3D room, then the book on one
 * canvas and the pop-ups on a second canvas drawn above it. The private helpers create pages and
 * controls, store them in the fields of the controller and page components, and subscribe those
 * components' methods to the control events. The controller object stays inactive until all of
 * this is done, so it wakes with its fields set. Order matters: pages come before bookmarks, which
 * inspect them for controls, and the passes over buttons and fonts come last because they see just
 * what exists by then.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Builds the scene "1_1Bedroom_Menu": a warm bedroom table seen from above with toy cars driving past behind an
/// open paper book, the book's spreads (the track page, settings, controls and the three pages other parts fill),
/// its bookmarks, the credits pop-up and the quit question, and the controller that wires them all.
/// </summary>
public static class BedroomMenuBuilder
{
    /// <summary>
    /// The pop-up canvas needs the higher number, so that the credits and the quit question cover
    /// the book.
    /// </summary>
    public const int BookSortingOrder = 10, PopUpSortingOrder = 30;
    /// <summary>
    /// The page decorations, the paper under the pages, the spine and the content areas are
    /// measured from this size, while the positions of headings and controls are plain numbers that
    /// suit 760 by 840.
    /// </summary>
    public static readonly Vector2 PageSize = new(760f, 840f);
    /// <summary>
    /// Distance of a page's centre from the spine. Half a page is 380, so 390 leaves a gap of 20
    /// between the two pages, and their outer edges end at 770, inside the cover's half width of
    /// 795.
    /// </summary>
    public const float PageX = 390f, BookY = -40f;

    /// <summary>
    /// The position in the list is what a selector works with: entry 0 stands for one player.
    /// </summary>
    public static readonly string[] PlayerOptions = { "1", "2", "3", "4" };
    public static readonly string[] CameraOptions = { "Top-down", "Chase" };
    /// <summary>
    /// The race page makes one text object per entry, named Mode0, Mode1 and so on, and shows entry
    /// 0 at first, so the order here is the order of those children.
    /// </summary>
    public static readonly string[] ModeLabels = { "Campaign mission", "Free-for-all", "Single race", "Time attack" };
    /// <summary>
    /// Runs parallel to ModeLabels, one colour per mode at the same index; entry 0 is the colour
    /// the post-it button is built with.
    /// </summary>
    public static readonly Color[] ModeColours = { MenuLook.PostIt, MenuLook.PostItPink, MenuLook.PostItBlue, MenuLook.PostItGreen };

    /// <summary>
    /// Hands the scene system a callback that builds the menu on demand; nothing is built here. The
    /// check for an existing entry lets this be called again without registering the name twice.
    /// </summary>
    public static void Register(Engine engine)
    {
        if (!engine.Scenes.Exists(MenuManager.MenuSceneName)) engine.Scenes.Register(MenuManager.MenuSceneName, _ => Build());
    }

    /// <summary>
    /// Creates the scene's objects and returns the controller, already switched on. The steps
    /// depend on each other: a button whose target does not exist yet is returned by its builder
    /// and wired up here later.
    /// </summary>
    public static BedroomSceneMenuManager Build()
    {
        var room = BuildRoom();
        var canvas = UiFactory.CreateCanvas("MenuCanvas", BookSortingOrder);
        var controllerObject = new GameObject("BedroomSceneMenuManager");
        // Switched off before the component is added, so that the controller does not wake while
        // its fields are still empty. It goes on again at the end, after the last field is set.
        controllerObject.SetActive(false);
        var m = controllerObject.AddComponent<BedroomSceneMenuManager>();
        // The controller gets the desk lamp's object, not its Light component.
        m.menuLight = room.lamp;
        var book = canvas.gameObject.AddComponent<MenuBook>();
        book.pageTurn = canvas.gameObject.AddComponent<ChangeViewBehaviour>();
        m.book = book;

        var logo = GameLogo.Build(canvas.transform, 220f);
        logo.rectTransform.anchoredPosition = new Vector2(-800f, 478f);
        logo.rectTransform.localRotationDegrees = -3f;
        // The cover's transform is the parent of the pages, the bookmarks and the spine, so their
        // positions are relative to the book and moving the cover moves them all.
        var bookRoot = BuildCover(canvas.transform);
        BuildRaceSetup(m, bookRoot);
        var settingsPages = BuildSettings(m, bookRoot);
        var controls = BuildControls(bookRoot);
        // Collects the pages and content areas of the three spreads that are filled from
        // elsewhere; it must hold them before it is passed to the code that fills them.
        var hooks = canvas.gameObject.AddComponent<MenuPageHooks>();
        (hooks.achievementsPage, hooks.achievementsContent, hooks.achievementsContentRight) = BuildHookSpread(hooks, bookRoot, MenuBook.Achievements, "Trophies", "Your trophies appear here as you win them.");
        (hooks.leaderboardPage, hooks.leaderboardContent, hooks.leaderboardContentRight) = BuildHookSpread(hooks, bookRoot, MenuBook.Leaderboard, "Leaderboard", "The best players of the world will be listed here.");
        (hooks.namePage, hooks.nameContent, hooks.nameContentRight) = BuildHookSpread(hooks, bookRoot, MenuBook.Name, "Your name", "Choose the name the leaderboard shows for you here.");
        // Has to run before the bookmarks are built, because they check whether a page has
        // controls and choose its focus accordingly.
        OnlineSpreads.Fill(hooks);
        BuildLobby(bookRoot);
        // The trophies are filled again on each turn to their spread, so they show the state at
        // that moment and not the one at the time of building.
        book.onTurned.AddListener(spread => { if (spread == MenuBook.Achievements) TrophiesSpread.Fill(hooks); });
        // Added after the pages so that it is drawn over their inner edges. The bookmarks, built
        // later, move themselves to the front of the child list and so stay below it.
        BuildSpine(bookRoot);

        var popUpCanvas = UiFactory.CreateCanvas("MenuPopUps", PopUpSortingOrder);
        var credits = BuildCreditsPopUp(popUpCanvas.transform);
        var exit = BuildExitPanel(popUpCanvas.transform);
        // The book knows both pop-ups: the quit panel through its own field, the credits through
        // the list.
        book.exitPanel = exit;
        book.popUps.Add(credits.gameObject);
        BuildBookmarks(m, book, bookRoot, credits, exit, controls);
        m.creditsPopUp = credits;
        // The Credits button was made with the settings spread, before the pop-up and the
        // controller's reference to it existed, so its click is connected here.
        settingsPages.creditsButton.onClick.AddListener(m.OpenCredits);
        // Closing the credits returns the focus to the button that opened them; otherwise a
        // keyboard or controller player would be left without a sensible starting point.
        credits.onClosed.AddListener(() => UiSystem.Current.SetSelectedGameObject(settingsPages.creditsButton.gameObject));

        // The argument true includes inactive objects, which the closed pop-ups need. A button
        // must exist by now to be decorated in this pass, so new building steps belong above it.
        foreach (var b in canvas.GetComponentsInChildren<Button>(true)) Decorate(b);
        foreach (var b in popUpCanvas.GetComponentsInChildren<Button>(true)) Decorate(b);
        // Comes after all texts of both canvases are made, for the same reason as the button pass.
        MenuLook.ApplyFont(canvas.transform);
        MenuLook.ApplyFont(popUpCanvas.transform);
        // From here the controller can run, and it finds its controls, labels and pop-up in place.
        controllerObject.SetActive(true);
        return m;
    }

    /// <summary>Every button of the menu clicks when pressed and underlines its text while focused.</summary>
    private static void Decorate(Button b)
    {
        // Both checks make a second call on the same button harmless: a button that already has
        // the component keeps the one it has, so a press does not click twice.
        if (b.GetComponent<ButtonSelectedBehaviour>() == null) b.gameObject.AddComponent<ButtonSelectedBehaviour>();
        if (b.GetComponent<ClickSoundScript>() == null) ClickSoundScript.AddTo(b);
    }

    // ---------------- the room ----------------

    public sealed record Room(GameObject lamp, MenuCarsSpawner spawner);

    public static readonly Color Wall = Color.FromHex("#8C5A4A");
    /// <summary>
    /// One spawner per entry, 100 apart on a table that reaches from -150 to 150. The list must not
    /// be empty, as BuildRoom returns the first spawner made.
    /// </summary>
    public static readonly float[] SpawnerXs = { -140f, -40f, 60f };
    public static readonly Color Wood = Color.FromHex("#C89868");

    /// <summary>
    /// Makes a named object with a mesh and a material. The position is in world space even when a
    /// parent is given, so callers that build a model under a parent pass zero and set
    /// localPosition afterwards.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Material material, Vector3 at, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return r;
    }

    /// <summary>
    /// Sets up light, camera, furniture and car spawners. The table's top lies at height 0, which
    /// the other heights are measured from.
    /// </summary>
    private static Room BuildRoom()
    {
        // Must come before the two ambient colours are set, as a reset after them would discard
        // them.
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.4f, 0.36f, 0.34f);
        RenderSettings.groundAmbientLight = new Color(0.3f, 0.22f, 0.16f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.FromHex("#3B2620");
        camera.fieldOfView = 50f;
        camera.farClipPlane = 600f;
        // The camera stands 120 above the table and 74 in front of the point it looks at, which
        // gives a downward tilt of about 58 degrees.
        cam.transform.position = new Vector3(0f, 120f, -62f);
        cam.transform.LookAt(new Vector3(0f, 0f, 12f));

        var wood = new Material("Menu_TableWood", Wood) { texture = ProceduralTexture.WoodGrain, textureScale = 0.05f };
        // The box is 4 thick and centred at -2, so its upper face is at height 0. In depth it runs
        // from -90 to 140, up to the wall.
        var table = Solid("Table", MeshBuilder.Box(new Vector3(300f, 4f, 230f)), wood, new Vector3(0f, -2f, 25f));
        // Gives the cars something solid to land on. Its size repeats the mesh's size, so the two
        // have to be changed together.
        var top = table.gameObject.AddComponent<BoxCollider>();
        top.size = new Vector3(300f, 4f, 230f);
        Solid("Floor", MeshBuilder.Plane(900f, 900f), new Material("Menu_Floor", Color.FromHex("#5A3B2C")) { texture = ProceduralTexture.Fabric, textureScale = 0.02f }, new Vector3(0f, -60f, 0f));
        Solid("Wall", MeshBuilder.Box(new Vector3(900f, 400f, 2f)), new Material("Menu_Wall", Wall) { texture = ProceduralTexture.Paper, textureScale = 0.01f }, new Vector3(0f, 60f, 140f));
        // A few toys and things on the table around the book.
        Solid("Pencil", MeshBuilder.Cylinder(1.2f, 40f), new Material("Menu_Pencil", MenuLook.Pencil), new Vector3(110f, 1.2f, -40f)).transform.rotation = Platform.Mathematics.Angles.Euler(0f, 20f, 90f);
        // Things on the table are placed at half their height: the mug is 14 tall and sits at 7,
        // the block is 10 and sits at 5, and the lying pencil sits at its radius of 1.2.
        Solid("Mug", MeshBuilder.Cylinder(7f, 14f), new Material("Menu_Mug", Color.FromHex("#E7E1D3")), new Vector3(-118f, 7f, 50f));
        Solid("Block", MeshBuilder.RoundedBox(new Vector3(10f, 10f, 10f), 1.5f), new Material("Menu_Block", Color.FromHex("#4FA3E0")), new Vector3(115f, 5f, 48f)).transform.rotation = Platform.Mathematics.Angles.Euler(0f, 25f, 0f);

        var sun = new GameObject("Window light");
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.color = new Color(1f, 0.93f, 0.84f);
        sunLight.intensity = 0.55f;
        // The sun is the light that is told to cast shadows here; the desk lamp below is left at
        // its default.
        sunLight.shadows = true;
        sun.transform.rotation = Platform.Mathematics.Angles.Euler(55f, -35f, 0f);
        // This object leaves the method in the Room record and becomes the controller's menuLight,
        // so the Light has to stay on it.
        var lamp = new GameObject("Desk lamp");
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Color(1f, 0.78f, 0.5f);
        lampLight.intensity = 1.4f;
        lampLight.range = 260f;
        lamp.transform.position = new Vector3(-60f, 70f, 40f);

        // Cars live five seconds, long enough to cross a third of the table: three spawners share the way along its far edge.
        var car = BuildMenuCar();
        MenuCarsSpawner? first = null;
        // The spawners share a single car template, so a change to that template reaches the cars
        // of all three.
        foreach (float x in SpawnerXs)
        {
            var spawnerObject = new GameObject("MenuCarsSpawner");
            // Starts 12 above the table top and at depth 105, which is 35 in from the table's far
            // edge at 140.
            spawnerObject.transform.position = new Vector3(x, 12f, 105f);
            var spawner = spawnerObject.AddComponent<MenuCarsSpawner>();
            spawner.angle = 0f;
            spawner.carPrefab = car;
            // Keeps the spawner of the first entry, at -140, for the returned record; later passes
            // leave it alone.
            first ??= spawner;
        }
        return new Room(lamp, first!);
    }

    /// <summary>
    /// The decorative car: a toy body painted in the menu paint, cabin glass and four tyres. The spawner turns the car
    /// onto its side (a −90° roll), so the model stands in a child that rolls back upright.
    /// </summary>
    public const float MenuCarScale = 1.6f;

    /// <summary>
    /// Builds the template with physics, paint and CarMenu on the root and the visible parts on a
    /// child. Keeping them apart lets the child be rolled while the collider stays in the root's
    /// own axes.
    /// </summary>
    public static GameObject BuildMenuCar()
    {
        var car = GameObject.CreateTemplate("MenuCar");
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 10f;
        rb.angularDrag = 2f;
        var box = car.AddComponent<BoxCollider>();
        // In the car's own axes the model's up is −X (see the model's roll below).
        box.size = new Vector3(3.2f, 5.4f, 10f);
        // The box covers -3.3 to -0.1 on the X axis, which is 0.1 to 3.3 of the model's height.
        // Its other sides, 5.4 and 10, are the body's width and length.
        box.center = new Vector3(-1.7f, 0f, 0f);
        var paint = car.AddComponent<CarCustomization>();
        var glass = new Material("Menu_CarGlass", Color.FromHex("#BFE7FF"));
        // One paint per default player colour, numbered from 1 in the name, so the index in this
        // array is the index of the colour.
        paint.playerCarMaterial = PlayersUIManager.DefaultColors.Select((c, i) => new Material($"ToyCar_Paint_{i + 1}", c)).ToArray();
        paint.windShieldMaterial = glass;
        car.AddComponent<CarMenu>();
        car.transform.localScale = new Vector3(MenuCarScale, MenuCarScale, MenuCarScale);

        var model = new GameObject("Model", car.transform);
        // A roll of +90 degrees turns the model's up axis onto the root's -X, which cancels the
        // -90 degree roll given by the spawner.
        model.transform.localRotation = Platform.Mathematics.Angles.Euler(0f, 0f, 90f);
        // The name ties the body to CarCustomization's constant, so it is taken from there. The
        // suffix for instanced materials is cut off, since this is the source material and not an
        // instance.
        var menuPaint = new Material(CarCustomization.MenuPaintMaterialName.Replace(" (Instance)", ""), Color.white);
        // Solid sets a world position, so the place within the model is set afterwards as a local
        // one. The cabin and the wheels follow the same pattern.
        Solid("Body", MeshBuilder.RoundedBox(new Vector3(5.4f, 2f, 10f), 0.8f), menuPaint, Vector3.Zero, model.transform).transform.localPosition = new Vector3(0f, 1.9f, 0f);
        Solid("Cabin", MeshBuilder.RoundedBox(new Vector3(4.4f, 1.8f, 5f), 0.7f), glass, Vector3.Zero, model.transform).transform.localPosition = new Vector3(0f, 3.6f, -0.6f);
        var tyre = new Material("Menu_Tyre", GameLogo.Tyre);
        // Two wheels at the front and two at the back, 2.6 to either side of the middle and 3.2
        // from the centre lengthwise.
        foreach (var (x, z) in new[] { (-2.6f, 3.2f), (2.6f, 3.2f), (-2.6f, -3.2f), (2.6f, -3.2f) })
        {
            var w = Solid("Wheel", MeshBuilder.Cylinder(1.3f, 1f), tyre, Vector3.Zero, model.transform);
            // The height equals the wheel's radius of 1.3, so the tyres touch the model's height
            // 0.
            w.transform.localPosition = new Vector3(x, 1.3f, z);
            // The cylinder stands upright by default; a quarter turn lays its axis across the car.
            w.transform.localRotation = Platform.Mathematics.Angles.Euler(0f, 0f, 90f);
        }
        return car;
    }

    // ---------------- the book ----------------

    private static Transform BuildCover(Transform canvas)
    {
        // The cover leaves 25 of cloth beside the pages and 30 above and below them: 1590 against
        // 2 × 770 wide, 900 against 840 high.
        var cover = UiFactory.CreateImage(canvas, "BookCover", new Vector2(1590f, 900f), MenuLook.CoverDark, ImageShape.RoundedRectangle, 30f);
        cover.rectTransform.anchoredPosition = new Vector2(0f, BookY);
        var shadow = UiFactory.CreateImage(cover.transform, "Shadow", Vector2.Zero, Color.FromHex("#00000066"), ImageShape.RoundedRectangle, 34f);
        // Negative insets let the shadow reach beyond the cover; with insets of zero or more it
        // would stay within the cover's outline.
        shadow.rectTransform.Stretch(-14f, -30f, -14f, 0f);
        shadow.softness = 40f;
        // Puts the shadow before its siblings in drawing order, so the cloth and the pages lie
        // over it.
        shadow.transform.SetAsFirstSibling();
        var inner = UiFactory.CreateImage(cover.transform, "CoverCloth", Vector2.Zero, MenuLook.Cover, ImageShape.RoundedRectangle, 26f);
        inner.rectTransform.Stretch(6f, 6f, 6f, 6f);
        // The paper under the pages, so that a page turning shows paper behind it.
        foreach (float side in new[] { -1f, 1f })
        {
            // It is 6 larger than a page each way and shifted by 3 outwards and 4 down, so it
            // shows 6 beyond the page's outer edge and 7 below it, but nothing in the gap at the
            // spine.
            var under = UiFactory.CreateImage(cover.transform, side < 0 ? "UnderLeft" : "UnderRight", PageSize + new Vector2(6f, 6f), MenuLook.PaperShade, ImageShape.RoundedRectangle, 10f);
            under.rectTransform.anchoredPosition = new Vector2(side * (PageX + 3f), -4f);
        }
        return cover.transform;
    }

    /// <summary>
    /// A soft dark strip over the middle of the book. At 40 wide it covers the gap of 20 and
    /// another 10 of each page.
    /// </summary>
    private static void BuildSpine(Transform book)
    {
        var spine = UiFactory.CreateImage(book, "Spine", new Vector2(40f, PageSize.Y), Color.FromHex("#00000030"), ImageShape.Rectangle);
        spine.softness = 18f;
        // It lies above the pages, so it must let the pointer through to whatever is under it.
        spine.raycastTarget = false;
    }

    /// <summary>One page of a spread: a view with paper, faint ruled lines and (on the left page) a red margin.</summary>
    private static UiView Page(Transform book, string viewName, bool left)
    {
        // The paper itself takes the pointer, while its decorations do not, so lines, margin and
        // fold cannot get in the way of controls.
        var page = UiFactory.CreateImage(book, viewName, PageSize, MenuLook.Paper, ImageShape.RoundedRectangle, 8f);
        page.rectTransform.anchoredPosition = new Vector2(left ? -PageX : PageX, 0f);
        page.raycastTarget = true;
        // Rules a line each 56 from 300 down to -372, which makes 13 lines; the next would be at
        // -428 and fall off the page, whose lower edge is at -420.
        for (float y = 300f; y > -400f; y -= 56f)
        {
            var line = UiFactory.CreateImage(page.transform, "Line", new Vector2(PageSize.X - 60f, 2f), MenuLook.PaperLine);
            line.rectTransform.anchoredPosition = new Vector2(0f, y);
            line.raycastTarget = false;
        }
        if (left)
        {
            var margin = UiFactory.CreateImage(page.transform, "Margin", new Vector2(2f, PageSize.Y), MenuLook.Margin);
            // Half the page is 380, so the margin line stands at -310. Texts on the left pages are
            // placed to start about 10 to the right of it.
            margin.rectTransform.anchoredPosition = new Vector2(-PageSize.X / 2 + 70f, 0f);
            margin.raycastTarget = false;
        }
        var fold = UiFactory.CreateImage(page.transform, "Fold", new Vector2(60f, PageSize.Y), Color.FromHex("#0000001A"));
        // The fold's shade belongs at the edge next to the spine: it is centred at 350 on a left
        // page and at -350 on a right one.
        fold.rectTransform.anchoredPosition = new Vector2(left ? PageSize.X / 2 - 30f : -PageSize.X / 2 + 30f, 0f);
        fold.softness = 30f;
        fold.raycastTarget = false;
        var view = page.gameObject.AddComponent<UiView>();
        // Category and name together identify the view, so a page's name must match the spread
        // names used by the bookmarks.
        view.viewCategory = MenuBook.Category;
        view.viewName = viewName;
        return view;
    }

    /// <summary>The page focuses <paramref name="specific"/> (or its first button) each time it shows; added while the page is off, so it wakes with its choice made.</summary>
    private static void FocusOnEnable(UiView page, Button? specific = null)
    {
        // The earlier state is remembered and put back at the end. A page that was on is thus
        // switched on anew, which wakes the focus component after its choice is set; a page that
        // was off stays off.
        bool was = page.gameObject.activeSelf;
        page.gameObject.SetActive(false);
        var focus = page.gameObject.AddComponent<SelectButton>();
        // With no button given the flag is false and the component falls back to the page's first
        // button.
        focus.selectSpecificButton = specific != null;
        focus.specificButton = specific;
        page.gameObject.SetActive(was);
    }

    /// <summary>
    /// Makes both pages of a spread. The left one carries the plain spread name and the right one
    /// the same name with the suffix, which is how a single name leads to both.
    /// </summary>
    private static (UiView left, UiView right) Spread(Transform book, string spread, bool shown)
    {
        var l = Page(book, spread, left: true);
        var r = Page(book, spread + MenuBook.RightSuffix, left: false);
        // Hidden spreads are marked and not switched off here, so their objects are still active
        // while the rest of the menu is built into them.
        if (!shown) { l.startHidden = true; r.startHidden = true; }
        return (l, r);
    }

    /// <summary>
    /// The position is the centre of the text box, and the text is aligned left: a box 640 wide at
    /// 20 makes the heading start at -300.
    /// </summary>
    private static Text Heading(Transform page, string text, float y = 350f)
        => MenuLook.InkText(page, "Heading", text, 50, new Vector2(640f, 70f), new Vector2(20f, y), TextAnchor.MiddleLeft, MenuLook.Ink, bold: true);

    /// <summary>
    /// Centred on its position like a heading. With the default width of 300 a label at -150 starts
    /// at -300, in line with the heading above it.
    /// </summary>
    private static Text Label(Transform page, string text, Vector2 at, float width = 300f, int size = 30)
        => MenuLook.InkText(page, "Label", text, size, new Vector2(width, 50f), at, TextAnchor.MiddleLeft, MenuLook.InkDim);

    /// <summary>
    /// The options may be empty, as for the tracks, whose list is left for the controller to
    /// supply.
    /// </summary>
    private static OptionList Selector(Transform parent, string name, IEnumerable<string> options, Vector2 size, Vector2 at)
    {
        var list = UiFactory.CreateOptionList(parent, name, options, size, MenuLook.PaperTheme);
        list.rectTransform.anchoredPosition = at;
        return list;
    }

    /// <summary>
    /// Starts unticked. A caller that wants it ticked sets that without notifying, before it adds
    /// its listener.
    /// </summary>
    private static Toggle Tick(Transform page, string name, string label, Vector2 at, float width = 560f)
    {
        var t = UiFactory.CreateToggle(page, name, label, new Vector2(width, 60f), false, MenuLook.PaperTheme);
        t.rectTransform.anchoredPosition = at;
        return t;
    }

    /// <summary>
    /// A drop-down with its position as centre. It also accepts an empty list, which the screen
    /// resolutions use.
    /// </summary>
    private static Dropdown Choice(Transform page, string name, IEnumerable<string> options, Vector2 at, float width = 360f)
    {
        var d = UiFactory.CreateDropdown(page, name, options, new Vector2(width, 70f), MenuLook.PaperTheme);
        d.rectTransform.anchoredPosition = at;
        return d;
    }

    /// <summary>
    /// A tilted coloured label with a soft shade. Callers reach its text as the Text child: the
    /// hook spreads enlarge it, and the quit card leaves it empty and adds its own question.
    /// </summary>
    private static Image Sticker(Transform parent, string name, string text, Vector2 size, Vector2 at, Color colour, float turn)
    {
        var s = UiFactory.CreateImage(parent, name, size, colour, ImageShape.RoundedRectangle, 12f);
        s.rectTransform.anchoredPosition = at;
        s.rectTransform.localRotationDegrees = turn;
        var shade = UiFactory.CreateImage(s.transform, "Shade", Vector2.Zero, Color.FromHex("#00000026"), ImageShape.RoundedRectangle, 12f);
        shade.rectTransform.Stretch(4f, -6f, -4f, 6f);
        shade.softness = 10f;
        // As the first child the shade is drawn before the text and cannot darken it.
        shade.transform.SetAsFirstSibling();
        // The text box is 20 narrower and 8 lower than the sticker, which keeps the words off its
        // rounded edge.
        var t = MenuLook.InkText(s.transform, "Text", text, 24, size - new Vector2(20f, 8f), Vector2.Zero, TextAnchor.MiddleCenter, MenuLook.Ink, bold: true);
        _ = t;
        return s;
    }

    /// <summary>
    /// Fills the spread that is open at the start. Each control is stored in a field of the
    /// controller and its event calls a controller method, so the controller can be asked to act
    /// while the layout stays here.
    /// </summary>
    private static void BuildRaceSetup(BedroomSceneMenuManager m, Transform book)
    {
        var (leftView, rightView) = Spread(book, MenuBook.RaceSetup, shown: true);
        var left = leftView.transform;
        Heading(left, "Pick a race");

        // The mode post-it: its button holds the four mode labels, one shown at a time.
        var postIt = new GameObject("PostItTeamMode", left);
        RectTransform.Of(postIt).sizeDelta = new Vector2(300f, 190f);
        RectTransform.Of(postIt).anchoredPosition = new Vector2(-170f, 190f);
        RectTransform.Of(postIt).localRotationDegrees = -4f;
        var postItButton = UiFactory.CreateButton(postIt.transform, "PostItButton", "", new Vector2(300f, 190f), false, MenuLook.PaperTheme);
        postItButton.colors = new ColorBlock
        {
            normalColor = MenuLook.PostIt, highlightedColor = Color.Lerp(MenuLook.PostIt, Color.white, 0.3f), pressedColor = Color.Lerp(MenuLook.PostIt, Color.black, 0.1f),
            selectedColor = Color.Lerp(MenuLook.PostIt, MenuLook.Pencil, 0.35f), disabledColor = MenuLook.PostIt.WithAlpha(0.5f), colorMultiplier = 1f, fadeDuration = 0.08f,
        };
        // The button comes with a text of its own, which the mode labels replace. It is removed at
        // once, not at the end of the frame, so it is no longer among the children when the new
        // texts are added.
        GameObject.DestroyImmediate(postItButton.GetComponentInChildren<Text>(true)!.gameObject);
        var hint = MenuLook.InkText(postItButton.transform, "Hint", "press to change mode", 20, new Vector2(280f, 40f), new Vector2(0f, -62f), TextAnchor.MiddleCenter, MenuLook.InkDim);
        // The note lies on the button, so the pointer has to pass through it.
        hint.raycastTarget = false;
        for (int i = 0; i < ModeLabels.Length; i++)
        {
            var label = MenuLook.InkText(postItButton.transform, $"Mode{i}", ModeLabels[i], 34, new Vector2(270f, 110f), new Vector2(0f, 12f), TextAnchor.MiddleCenter, MenuLook.Ink, bold: true);
            // The labels share one place and would overprint each other, so one is on at the
            // start: the first, Campaign mission.
            label.gameObject.SetActive(i == 0);
        }
        m.postItTeamMode = postIt;
        // Pressing the post-it moves to another mode; which label shows after that is the
        // controller's business.
        postItButton.onClick.AddListener(m.TogglePostItTeamMode);

        var players = new GameObject("NumOfPlayersGroup", left);
        RectTransform.Of(players).sizeDelta = new Vector2(300f, 190f);
        RectTransform.Of(players).anchoredPosition = new Vector2(190f, 190f);
        Label(players.transform, "Players", new Vector2(0f, 45f), 260f);
        m.numOfPlayersSelector = Selector(players.transform, "NumOfPlayersSelector", PlayerOptions, new Vector2(260f, 80f), new Vector2(0f, -20f));
        // The new value is dropped because the handler takes none; the controller has to read the
        // selector it was given just above. The other controls on these pages work the same way.
        m.numOfPlayersSelector.onValueChanged.AddListener(_ => m.OnNumberOfPlayersChange());
        m.numOfPlayersGroup = players;

        Label(left, "Track", new Vector2(-60f, 40f), 560f);
        // Built without options, since the tracks are not known here; the controller holds the
        // list through this field.
        m.trackSelector = Selector(left, "TrackSelector", Array.Empty<string>(), new Vector2(600f, 86f), new Vector2(0f, -20f));
        m.trackSelector.onValueChanged.AddListener(_ => m.OnTrackSelectionChange());

        m.darkTrackToogle = Tick(left, "DarkTrackToggle", "Lights on (untick for a night race)", new Vector2(10f, -120f), 580f);
        // Ticked means lights on, despite the field's name. It is set silently, so that building
        // the page does not count as a choice by the player.
        m.darkTrackToogle.SetIsOnWithoutNotify(true);
        m.darkTrackToogle.onValueChanged.AddListener(_ => m.SetDarkTrack());

        var play = MenuLook.PaperButton(left, "PlayButton", "Play!", new Vector2(340f, 110f), new Vector2(0f, -250f), primary: true);
        // Relies on PaperButton giving its button a Text child; without one this line would fail.
        play.GetComponentInChildren<Text>(true)!.fontSize = 48;
        play.onClick.AddListener(m.PlayPaperbookMenuButton);
        // Play is named because the page's first button is the mode post-it, which would take the
        // focus otherwise.
        FocusOnEnable(leftView, play);

        m.tipsColon = MenuLook.InkText(left, "TipsColon", "!", 44, new Vector2(44f, 60f), new Vector2(-300f, -370f), TextAnchor.MiddleCenter, MenuLook.Pencil, bold: true);
        // The mark starts hidden while the tip beside it starts empty but active, so both have to
        // be set to show a tip.
        m.tipsColon.gameObject.SetActive(false);
        m.tipsText = MenuLook.InkText(left, "TipsText", "", 24, new Vector2(600f, 70f), new Vector2(30f, -370f), TextAnchor.MiddleLeft, MenuLook.Ink);

        var right = rightView.transform;
        var polaroid = UiFactory.CreateImage(right, "TrackPicture", new Vector2(520f, 326f), Color.white, ImageShape.RoundedRectangle, 6f);
        polaroid.rectTransform.anchoredPosition = new Vector2(0f, 225f);
        polaroid.rectTransform.localRotationDegrees = 2f;
        var picShade = UiFactory.CreateImage(polaroid.transform, "Shade", Vector2.Zero, Color.FromHex("#0000002E"), ImageShape.RoundedRectangle, 6f);
        picShade.rectTransform.Stretch(-4f, -10f, -4f, 4f);
        picShade.softness = 14f;
        picShade.transform.SetAsFirstSibling();
        var thumb = UiFactory.CreateImage(polaroid.transform, "TrackImageDisplay", new Vector2(484f, 272f), MenuLook.PaperShade);
        // Raised by 10 within the white card, so the border is 17 above the picture and 37 below
        // it, like an instant photo.
        thumb.rectTransform.anchoredPosition = new Vector2(0f, 10f);
        // Pictures of other proportions are fitted into the 484 by 272 area and not stretched.
        thumb.preserveAspect = true;
        m.trackImageDisplay = thumb;
        // Gets both the picture and the note for a missing one, which lies as a child on the
        // picture.
        var frame = polaroid.gameObject.AddComponent<ThumbnailFrame>();
        frame.picture = thumb;
        frame.emptyNote = MenuLook.InkText(thumb.transform, "NoPicture", "no picture of this track yet", 24, new Vector2(480f, 60f), Vector2.Zero, TextAnchor.MiddleCenter, MenuLook.InkDim).gameObject;

        // Shared by the calls of Row below. Each call places its line here and then lowers it by
        // 58, so the three rows land at 20, -38 and -96 in the order they are called.
        float rowY = 20f;
        Text Row(string label)
        {
            Label(right, label, new Vector2(-150f, rowY), 340f);
            var value = MenuLook.InkText(right, label + "Value", "-", 36, new Vector2(240f, 56f), new Vector2(200f, rowY), TextAnchor.MiddleRight, MenuLook.Ink, bold: true);
            rowY -= 58f;
            return value;
        }
        m.bestScoreOfTrackDisplay = Row("Best score");
        m.bestLapOfTrackDisplay = Row("Best lap");
        m.bestPositionOfTrackDisplay = Row("Best position");
        m.developerBestTimeBittenLabel = Sticker(right, "DeveloperBestTimeBitten", "Developer's lap beaten!", new Vector2(300f, 52f), new Vector2(-170f, -150f), MenuLook.PostItGreen, -3f).gameObject;
        m.fisrtPositionWinLabel = Sticker(right, "FirstPositionWin", "1st place won!", new Vector2(240f, 52f), new Vector2(190f, -150f), MenuLook.PostItPink, 3f).gameObject;
        // Both awards start hidden; they are stored as objects, so the controller can show each
        // one by switching it on.
        m.developerBestTimeBittenLabel.SetActive(false);
        m.fisrtPositionWinLabel.SetActive(false);

        var popUp = UiFactory.CreateImage(right, "PopUpControllersSetUp", new Vector2(680f, 196f), MenuLook.Sticker, ImageShape.RoundedRectangle, 14f);
        popUp.rectTransform.anchoredPosition = new Vector2(0f, -300f);
        m.popUpControllersSetUp = popUp;
        // One line per player in that player's colour, so the palette needs at least four entries.
        for (int i = 0; i < 4; i++)
        {
            var sticker = UiFactory.CreateImage(popUp.transform, $"Sticker{i}", new Vector2(650f, 32f), PlayersUIManager.DefaultColors[i].WithAlpha(0.35f), ImageShape.RoundedRectangle, 10f);
            // The lines are 32 high and 36 apart, at 75, 39, 3 and -33, which leaves room for the
            // fifth line at -76.
            sticker.rectTransform.anchoredPosition = new Vector2(0f, 75f - 36f * i);
            MenuLook.InkText(sticker.transform, "Text", "", 20, new Vector2(640f, 32f), Vector2.Zero, TextAnchor.MiddleCenter, MenuLook.Ink);
            m.controllersStickers[i] = sticker.gameObject;
        }
        var auto = MenuLook.InkText(popUp.transform, "AutoThrottle", "Cars drive themselves: steer with two buttons, both brake", 19, new Vector2(650f, 32f), new Vector2(0f, -76f), TextAnchor.MiddleCenter, MenuLook.InkDim);
        // The array's fifth place holds the note on automatic throttle, after the four player
        // lines; it is not tied to a player.
        m.controllersStickers[4] = auto.gameObject;
        m.versionDisplay = MenuLook.InkText(right, "VersionDisplay", "", 18, new Vector2(300f, 30f), new Vector2(210f, -405f), TextAnchor.MiddleRight, MenuLook.InkDim);
    }

    /// <summary>
    /// Carries the Credits button out of BuildSettings, so that Build can connect it once the
    /// pop-up exists.
    /// </summary>
    public sealed record SettingsPages(Button creditsButton);

    /// <summary>
    /// The order is binding: both callers of LinkButtons pass their handlers in this sequence, and
    /// a changed order here would put a label on the wrong link.
    /// </summary>
    public static readonly string[] LinkLabels = { "Facebook", "Instagram", "Twitter", "E-mail", "Discord", "Privacy" };

    /// <summary>The six contact-link buttons in rows of <paramref name="columns"/>, from <paramref name="first"/>, each calling its handler (in <see cref="LinkLabels"/> order).</summary>
    private static void LinkButtons(Transform parent, Vector2 first, int columns, params Action[] open)
    {
        // Stops at the shorter of the two lists, so fewer handlers simply give fewer buttons.
        for (int i = 0; i < open.Length && i < LinkLabels.Length; i++)
        {
            // The remainder gives the column and the whole-number division the row. With 3
            // columns, index 4 is column 1 of row 1, which is 220 to the right of the first button
            // and 74 below it.
            var b = MenuLook.PaperButton(parent, "Link" + LinkLabels[i], LinkLabels[i], new Vector2(200f, 60f), first + new Vector2(220f * (i % columns), -74f * (i / columns)));
            b.GetComponentInChildren<Text>(true)!.fontSize = 24;
            b.onClick.AddListener(open[i]);
        }
    }

    /// <summary>
    /// Builds the sound and picture options on the left page and the screen, links and reset on the
    /// right. Start values here are placeholders on the controls, set before the listeners are
    /// attached so that they trigger nothing.
    /// </summary>
    private static SettingsPages BuildSettings(BedroomSceneMenuManager m, Transform book)
    {
        var (leftView, rightView) = Spread(book, MenuBook.Settings, shown: false);
        var left = leftView.transform;
        Heading(left, "Settings");
        Label(left, "Volume", new Vector2(-150f, 250f));
        m.volumeSlider = UiFactory.CreateSlider(left, "VolumeSlider", new Vector2(560f, 44f), 0.5f, MenuLook.PaperTheme);
        m.volumeSlider.rectTransform.anchoredPosition = new Vector2(20f, 195f);
        m.volumeSlider.onValueChanged.AddListener(_ => m.SetMasterVolume());
        Label(left, "Camera", new Vector2(-150f, 110f));
        m.camDropdown = Choice(left, "CamDropdown", CameraOptions, new Vector2(120f, 110f));
        m.camDropdown.onValueChanged.AddListener(_ => m.SetCamera());
        m.vSyncToggle = Tick(left, "VSyncToggle", "Vertical sync off", new Vector2(10f, -10f));
        m.vSyncToggle.onValueChanged.AddListener(_ => m.SetVSync());
        m.antiAliasingToggle = Tick(left, "AntiAliasingToggle", "Anti-aliasing off", new Vector2(10f, -90f));
        m.antiAliasingToggle.onValueChanged.AddListener(_ => m.SetAntiAliasing());
        m.depthOfFieldToggle = Tick(left, "DepthOfFieldToggle", "Depth of field off", new Vector2(10f, -170f));
        m.depthOfFieldToggle.onValueChanged.AddListener(_ => m.SetDepthOfField());
        MenuLook.InkText(left, "Note", "Changes apply at once and are kept for next time.", 22, new Vector2(600f, 40f), new Vector2(20f, -300f), TextAnchor.MiddleLeft, MenuLook.InkDim);
        // No button is named, so the page's own first one is chosen when it opens.
        FocusOnEnable(leftView);

        var right = rightView.transform;
        Heading(right, "Screen");
        Label(right, "Resolution", new Vector2(-150f, 250f));
        // The list is empty at this point, because the resolutions depend on the screen and are
        // not known to the builder.
        m.resDropdown = Choice(right, "ResDropdown", Array.Empty<string>(), new Vector2(120f, 250f));
        m.resDropdown.onValueChanged.AddListener(_ => m.SetResolution());
        m.fullScreenToggle = Tick(right, "FullScreenToggle", "Windowed", new Vector2(10f, 160f));
        m.fullScreenToggle.SetIsOnWithoutNotify(true);
        m.fullScreenToggle.onValueChanged.AddListener(_ => m.SetFullScreen());

        Label(right, "Say hello", new Vector2(-150f, 60f));
        LinkButtons(right, new Vector2(-220f, -10f), 3, m.OpenFacebookFanPageLink, m.OpenInstagramPageLink, m.OpenTwitterPageLink,
            m.OpenMailToVeltmarkLink, m.OpenDiscordInviteLink, m.OpenPrivacyPolicyLink);
        // Gets no click handler here, as the credits pop-up is built later; it is returned for
        // that purpose.
        var credits = MenuLook.PaperButton(right, "CreditsButton", "Credits", new Vector2(280f, 70f), new Vector2(-150f, -210f));
        m.resetButton = MenuLook.PaperButton(right, "ResetButton", "Reset progress", new Vector2(280f, 70f), new Vector2(150f, -210f));
        // Copies the button's colours and changes the normal one, so its other states look like
        // those of the remaining paper buttons.
        m.resetButton.colors = m.resetButton.colors with { normalColor = Color.FromHex("#F3C9C0") };
        m.resetButton.onClick.AddListener(m.ResetGameButton);
        m.settingsMessage = MenuLook.InkText(right, "SettingsMessage", "", 22, new Vector2(640f, 80f), new Vector2(0f, -320f), TextAnchor.MiddleCenter, MenuLook.Pencil);
        return new SettingsPages(credits);
    }

    /// <summary>
    /// Builds a card with two key buttons for each player. The buttons start without text and are
    /// handed to the ControlsPage through its array.
    /// </summary>
    private static ControlsPage BuildControls(Transform book)
    {
        var (leftView, rightView) = Spread(book, MenuBook.Controls, shown: false);
        Heading(leftView.transform, "Controls");
        Heading(rightView.transform, "");
        var page = leftView.gameObject.AddComponent<ControlsPage>();
        // Two places per player, left before right: the right button of the third player is at 2 ×
        // 2 + 1 = 5.
        page.bindButtons = new Button[PlayerControls.MaxPlayers * 2];
        for (int p = 0; p < PlayerControls.MaxPlayers; p++)
        {
            // The first two players go on the left page and the others on the right, with even
            // indexes above and odd ones below. Index 3 is thus the lower card on the right; the
            // layout has places for four.
            var t = p < 2 ? leftView.transform : rightView.transform;
            float y = p % 2 == 0 ? 200f : -110f;
            var card = UiFactory.CreateImage(t, $"Player{p + 1}", new Vector2(640f, 250f), PlayersUIManager.DefaultColors[p].WithAlpha(0.18f), ImageShape.RoundedRectangle, 16f);
            card.rectTransform.anchoredPosition = new Vector2(10f, y);
            MenuLook.InkText(card.transform, "Name", $"Player {p + 1}", 34, new Vector2(600f, 50f), new Vector2(0f, 90f), TextAnchor.MiddleLeft, MenuLook.Ink, bold: true);
            for (int s = 0; s < 2; s++)
            {
                var side = s == 0 ? PlayerButton.Left : PlayerButton.Right;
                MenuLook.InkText(card.transform, "Side", s == 0 ? "Steer left" : "Steer right", 24, new Vector2(200f, 40f), new Vector2(-200f, 20f - 80f * s), TextAnchor.MiddleLeft, MenuLook.InkDim);
                var b = MenuLook.PaperButton(card.transform, s == 0 ? "Left" : "Right", "", new Vector2(400f, 64f), new Vector2(100f, 20f - 80f * s));
                b.GetComponentInChildren<Text>(true)!.fontSize = 24;
                // The loop variable is shared by all passes, so a handler using p directly would
                // see its final value. This copy is new in each pass, and side is already declared
                // inside the loop.
                int player = p;
                b.onClick.AddListener(() => page.BeginRebind(player, side));
                // Must use the same index rule as the array's size above, since the position is
                // what links a button to its player and side.
                page.bindButtons[p * 2 + s] = b;
            }
        }
        page.messageText = MenuLook.InkText(rightView.transform, "Message", "Press a card, then the new key or controller button.", 22, new Vector2(640f, 70f), new Vector2(10f, -290f), TextAnchor.MiddleCenter, MenuLook.Pencil);
        var reset = MenuLook.PaperButton(rightView.transform, "Defaults", "Back to defaults", new Vector2(320f, 64f), new Vector2(10f, -370f));
        reset.onClick.AddListener(page.ResetToDefaults);
        FocusOnEnable(leftView);
        return page;
    }

    /// <summary>A spread other code fills: its heading, a note that nothing is there yet (a line and a sticker), and an empty content area on each page.</summary>
    private static (GameObject page, RectTransform left, RectTransform right) BuildHookSpread(MenuPageHooks hooks, Transform book, string spread, string title, string note)
    {
        var (leftView, rightView) = Spread(book, spread, shown: false);
        Heading(leftView.transform, title);
        var line = MenuLook.InkText(leftView.transform, "NothingYet", note, 28, new Vector2(600f, 120f), new Vector2(20f, 200f), TextAnchor.UpperLeft, MenuLook.InkDim);
        var soon = Sticker(rightView.transform, "NothingYet", "Soon!", new Vector2(220f, 90f), new Vector2(60f, 40f), MenuLook.PostIt, 6f);
        soon.GetComponentInChildren<Text>(true)!.fontSize = 40;
        // Stored under the spread's name, so the code that fills a page can find these two objects
        // and take them away.
        hooks.placeholders[spread] = new List<GameObject> { line.gameObject, soon.gameObject };
        // The left page's area starts right of its margin line.
        var left = UiFactory.CreateRect(leftView.transform, "Content", PageSize - new Vector2(130f, 140f), new Vector2(45f, -50f));
        // Spans -400 to 300 in height, just below the heading's box, which ends at 315. Without a
        // margin line to avoid, it is 90 wider than the left area, which starts at -270.
        var right = UiFactory.CreateRect(rightView.transform, "Content", PageSize - new Vector2(40f, 140f), new Vector2(0f, -50f));
        // Adds the focus component even though the page may have no control; the bookmarks look
        // for it and redirect it in that case.
        FocusOnEnable(leftView);
        return (leftView.gameObject, left, right);
    }

    /// <summary>
    /// The Online spread, the lobby panel: on the left the lobby's buttons and its running feedback, on the right the
    /// room's players and the master client's start button. The lobby itself is an object of the scene.
    /// </summary>
    private static void BuildLobby(Transform book)
    {
        var (leftView, rightView) = Spread(book, MenuBook.Online, shown: false);
        var left = leftView.transform;
        Heading(left, "Online");
        MenuLook.InkText(left, "Note", "Race up to 8 players: connect to join a room, or host one for this network.", 22, new Vector2(600f, 56f), new Vector2(20f, 272f), TextAnchor.UpperLeft, MenuLook.InkDim);
        var panel = leftView.gameObject.AddComponent<LobbyPanel>();
        // The bridge gets the texts and the start button, the panel gets the button clicks, and
        // both sit on the left page even though some of their objects are on the right one.
        var bridge = leftView.gameObject.AddComponent<Online.LobbyManagerBridge>();
        panel.bridge = bridge;
        var connect = MenuLook.PaperButton(left, "ConnectButton", "Connect", new Vector2(250f, 70f), new Vector2(-145f, 190f), primary: true);
        connect.onClick.AddListener(panel.Connect);
        var host = MenuLook.PaperButton(left, "HostButton", "Host on this network", new Vector2(340f, 70f), new Vector2(165f, 190f));
        host.onClick.AddListener(panel.HostOnThisNetwork);
        var leave = MenuLook.PaperButton(left, "LeaveButton", "Leave room", new Vector2(250f, 70f), new Vector2(-145f, 105f));
        leave.onClick.AddListener(panel.Leave);
        var disconnect = MenuLook.PaperButton(left, "DisconnectButton", "Disconnect", new Vector2(340f, 70f), new Vector2(165f, 105f));
        disconnect.onClick.AddListener(panel.Disconnect);
        foreach (var b in new[] { connect, host, leave, disconnect }) b.GetComponentInChildren<Text>(true)!.fontSize = 24;
        bridge.feedbackText = MenuLook.InkText(left, "FeedbackText", "", 22, new Vector2(600f, 380f), new Vector2(20f, -170f), TextAnchor.UpperLeft, MenuLook.Ink);
        // Switched on so that markup in the feedback is shown as formatting and not as plain
        // characters.
        bridge.feedbackText.supportRichText = true;
        // The connect button is the page's first: it takes the focus as the page opens (not a chosen button's earlier
        // focus, which would reach the hidden page at the menu's start before it is put away).
        FocusOnEnable(leftView);

        var right = rightView.transform;
        Heading(right, "Players");
        bridge.joinedPlayersUI = MenuLook.InkText(right, "JoinedPlayersText", "", 30, new Vector2(600f, 480f), new Vector2(0f, 30f), TextAnchor.UpperLeft, MenuLook.Ink, bold: true);
        panel.trackText = MenuLook.InkText(right, "TrackText", "", 22, new Vector2(600f, 40f), new Vector2(0f, -250f), TextAnchor.MiddleLeft, MenuLook.InkDim);
        var start = MenuLook.PaperButton(right, "StartRaceButton", "Start race!", new Vector2(320f, 90f), new Vector2(0f, -330f), primary: true);
        start.onClick.AddListener(panel.StartRace);
        // Hidden at first, as a player who is not in a room has nothing to start. The bridge keeps
        // the reference and can still reach the hidden button.
        start.gameObject.SetActive(false);
        bridge.startRaceButton = start;
        // Called last, when the panel, the bridge and their texts are in place.
        Online.LobbyManager.Create();
    }

    /// <summary>
    /// Makes one tab per spread and one for quitting. It needs the finished pages, because it looks
    /// through them for controls, and the quit panel, which the last tab opens.
    /// </summary>
    private static void BuildBookmarks(BedroomSceneMenuManager m, MenuBook book, Transform cover, CreditsPopUp credits, ExitConfimartionPanel exit, ControlsPage controls)
    {
        // The order sets the height of each tab and is also relied on by index further down:
        // Leaders must stay at 4 and Quit must stay last. A null spread marks the tab that opens
        // the quit question instead of a page.
        var tabs = new (string label, string? spread, Color colour)[]
        {
            ("Race", MenuBook.RaceSetup, MenuLook.PostIt), ("Settings", MenuBook.Settings, MenuLook.PostItBlue), ("Controls", MenuBook.Controls, MenuLook.PostItGreen),
            ("Trophies", MenuBook.Achievements, MenuLook.PostItPink), ("Leaders", MenuBook.Leaderboard, Color.FromHex("#FFC38A")), ("Name", MenuBook.Name, Color.FromHex("#D6C2FF")),
            ("Online", MenuBook.Online, Color.FromHex("#8FE3D2")), ("Quit", null, Color.FromHex("#E8E2D6")),
        };
        var buttons = new List<Button>();
        for (int i = 0; i < tabs.Length; i++)
        {
            var (label, spread, colour) = tabs[i];
            // Tabs are 92 apart and 70 high. The first is at 330 and Online at -222; Quit gets
            // another 40 of distance, which puts it at 330 - 644 - 40 = -354.
            var b = MenuLook.PaperButton(cover, "Bookmark" + label, label, new Vector2(150f, 70f), new Vector2(BookmarkX, 330f - 92f * i - (spread == null ? 40f : 0f)));
            b.colors = new ColorBlock
            {
                normalColor = colour, highlightedColor = Color.Lerp(colour, Color.white, 0.35f), pressedColor = Color.Lerp(colour, Color.black, 0.12f),
                selectedColor = Color.Lerp(colour, MenuLook.Pencil, 0.4f), disabledColor = colour.WithAlpha(0.5f), colorMultiplier = 1f, fadeDuration = 0.08f,
            };
            b.GetComponentInChildren<Text>(true)!.fontSize = 24;
            // Moves the tab before the pages in drawing order, so its inner end is tucked under
            // the right page.
            b.transform.SetAsFirstSibling();
            // The variables unpacked in this pass belong to it alone, so each handler keeps its
            // own spread name.
            if (spread != null) b.onClick.AddListener(() => book.TurnTo(spread));
            else b.onClick.AddListener(exit.Open);
            // A second handler beside the page turn, which tells the controller that the
            // leaderboard was opened.
            if (spread == MenuBook.Leaderboard) b.onClick.AddListener(m.LeaderboardPageActivated);
            // A page with nothing to press yet keeps the focus on its own bookmark.
            if (spread != null && MenuBook.Left(spread) is { } page && page.GetComponent<SelectButton>() is { } focus
                && page.GetComponentInChildren<Selectable>(true) == null && MenuBook.Right(spread)?.GetComponentInChildren<Selectable>(true) == null)
            {
                // Reached when neither page has a control, inactive ones included. Without this
                // the focus component would search an empty page; now it returns to the tab just
                // pressed.
                focus.selectSpecificButton = true;
                focus.specificButton = b;
            }
            // Keeps this list in step with the table, so one index serves both.
            buttons.Add(b);
        }
        // The open spread's bookmark stands further out of the book.
        void MarkOpen(string open)
        {
            for (int i = 0; i < tabs.Length; i++)
            {
                // Resets each tab as well as moving the open one, so the previous tab slides back.
                // Quit has no spread name and therefore stays in place, and heights are left as
                // they are.
                var rt = buttons[i].rectTransform;
                rt.anchoredPosition = new Vector2(BookmarkX + (tabs[i].spread == open ? BookmarkOut : 0f), rt.anchoredPosition.Y);
            }
        }
        book.onTurned.AddListener(MarkOpen);
        // Called once directly, so that the Race tab already stands out before the first page
        // turn.
        MarkOpen(MenuBook.RaceSetup);
        // The leaderboard's tier: its bookmark opens once the player's total score reaches it.
        var leaders = buttons[4];
        // The tab taken by index 4 above is Leaders. The note sits in its lower half, and the
        // tab's own text is moved up by 10 to make room.
        var lockNote = UiFactory.CreateImage(leaders.transform, "TierLocked", new Vector2(126f, 24f), Color.FromHex("#FFFFFFD0"), ImageShape.RoundedRectangle, 8f);
        lockNote.rectTransform.anchoredPosition = new Vector2(8f, -20f);
        // Lets a press on the note reach the bookmark below it.
        lockNote.raycastTarget = false;
        MenuLook.InkText(lockNote.transform, "Text", "", 13, new Vector2(124f, 22f), Vector2.Zero, TextAnchor.MiddleCenter, MenuLook.Ink, bold: true);
        leaders.GetComponentInChildren<Text>(true)!.rectTransform.anchoredPosition = new Vector2(0f, 10f);
        // Gets the score to reach and the note that stands for the locked state; both are needed
        // for the lock to be shown.
        var tier = leaders.gameObject.AddComponent<FFAUnlocker>();
        tier.scoreRequiredToUnlock = LeaderboardTierScore;
        tier.tierLockedDisplay = lockNote.gameObject;
        // After a refusal to quit the focus goes back to the last tab, which is Quit, the one that
        // opened the question.
        exit.onCancelled.AddListener(() => UiSystem.Current.SetSelectedGameObject(buttons[^1].gameObject));
        _ = controls; _ = credits;
    }

    /// <summary>
    /// A tab is 150 wide, so at 842 it begins at 767, just under the page's edge at 770. The open
    /// one moves 18 outwards and begins at 785.
    /// </summary>
    public const float BookmarkX = 842f, BookmarkOut = 18f;

    /// <summary>The total score from which the leaderboard's bookmark opens.</summary>
    public const int LeaderboardTierScore = 1000;

    /// <summary>
    /// Builds the credits card over a dimmed background and leaves it closed. The component sits on
    /// the root, so switching the root off also switches the component off.
    /// </summary>
    private static CreditsPopUp BuildCreditsPopUp(Transform canvas)
    {
        var root = new GameObject("CreditsPopUp", canvas);
        RectTransform.Of(root).Stretch();
        var dim = UiFactory.CreateImage(root.transform, "Dim", Vector2.Zero, Color.FromHex("#000000A0"));
        // Reaches 400 beyond the canvas on each side, so the edges of the dimming stay out of
        // sight.
        dim.rectTransform.Stretch(-400f, -400f, -400f, -400f);
        // The dimming catches the pointer, which keeps the book behind it from being pressed while
        // the card is open.
        dim.raycastTarget = true;
        var card = UiFactory.CreateImage(root.transform, "Card", new Vector2(1000f, 760f), MenuLook.Paper, ImageShape.RoundedRectangle, 18f);
        var t = card.transform;
        MenuLook.InkText(t, "Heading", "Credits", 52, new Vector2(900f, 70f), new Vector2(0f, 320f), TextAnchor.MiddleCenter, MenuLook.Ink, bold: true);
        float y = 240f;
        // Rows are 46 apart from 240 down. The link buttons begin at -120, so there is room for
        // eight rows, the last at -82; a ninth would run into them.
        foreach (var (role, who) in FramingScenes.Credits)
        {
            MenuLook.InkText(t, "Role", role, 22, new Vector2(380f, 40f), new Vector2(-250f, y), TextAnchor.MiddleRight, MenuLook.InkDim);
            MenuLook.InkText(t, "Who", who, 22, new Vector2(520f, 40f), new Vector2(220f, y), TextAnchor.MiddleLeft, MenuLook.Ink, bold: true);
            y -= 46f;
        }
        var popUp = root.AddComponent<CreditsPopUp>();
        // Four links per row here, so the six make a row of four at -150 and a row of two at -224,
        // both above the Close button.
        LinkButtons(t, new Vector2(-330f, -150f), 4, popUp.OpenFacebookFanPageLink, popUp.OpenInstagramPageLink, popUp.OpenTwitterPageLink,
            popUp.OpenMailToVeltmarkLink, popUp.OpenDiscordInviteLink, popUp.OpenPrivacyPolicyLink);
        var close = MenuLook.PaperButton(t, "Close", "Close", new Vector2(240f, 70f), new Vector2(0f, -320f), primary: true);
        close.onClick.AddListener(popUp.CloseCredits);
        // Its place on the card does not change, but as the first child it is found ahead of the
        // links in a search for the card's first button.
        close.transform.SetAsFirstSibling();
        // Starts closed. The later passes for buttons and fonts still find its contents, because
        // they include inactive objects.
        root.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// Builds the quit question in two layers: a holder that stays on and carries the component,
    /// and a view inside it that is shown and hidden. The component can therefore be called while
    /// the question is not visible.
    /// </summary>
    private static ExitConfimartionPanel BuildExitPanel(Transform canvas)
    {
        var holder = new GameObject("ExitConfimartionPanel", canvas);
        RectTransform.Of(holder).Stretch();
        var exit = holder.AddComponent<ExitConfimartionPanel>();
        var view = new GameObject("Panel", holder.transform);
        RectTransform.Of(view).Stretch();
        var dim = UiFactory.CreateImage(view.transform, "Dim", Vector2.Zero, Color.FromHex("#000000A0"));
        dim.rectTransform.Stretch(-400f, -400f, -400f, -400f);
        dim.raycastTarget = true;
        // The sticker's own text is left empty, as the question needs a larger size and a place
        // above the two buttons.
        var card = Sticker(view.transform, "Card", "", new Vector2(720f, 340f), Vector2.Zero, MenuLook.PostIt, -1.5f);
        MenuLook.InkText(card.transform, "Question", "Leave the game?", 50, new Vector2(640f, 80f), new Vector2(0f, 80f), TextAnchor.MiddleCenter, MenuLook.Ink, bold: true);
        var yes = MenuLook.PaperButton(card.transform, "Yes", "Quit", new Vector2(240f, 80f), new Vector2(-150f, -70f));
        var no = MenuLook.PaperButton(card.transform, "No", "Keep playing", new Vector2(260f, 80f), new Vector2(150f, -70f), primary: true);
        yes.onClick.AddListener(exit.CloseGame);
        no.onClick.AddListener(exit.CancelExit);
        exit.panelView = view;
        // The panel is told which button means staying, and that button also has the primary look.
        exit.cancelButton = no;
        // Hides the view and not the holder, so that the Quit tab can still call Open on a live
        // component.
        view.SetActive(false);
        return exit;
    }
}
