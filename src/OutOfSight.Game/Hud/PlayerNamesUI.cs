using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// The "P1", "P2", ... name tags under the human cars for the first seconds of a match. Cars close together on the
/// grid would heap their tags on one spot, so each step the tags are spread apart, off the other cars
/// (<see cref="NameTagLayout"/>), and a tag that had to leave its spot gets a pointer to its car.
/// </summary>
public class PlayerNamesUI : GameBehaviour
{
    public const float ShowSeconds = 5f;
    /// <summary>Free space between two tags, in canvas units.</summary>
    public const float TagGap = 6f;
    /// <summary>Room left beside the text inside a tag's backing, in canvas units on each side.</summary>
    public const float TagPadding = 14f;
    /// <summary>A tag moved further than this from its spot (canvas units) points at its car.</summary>
    public const float PointerAfter = 10f;
    /// <summary>The pointer stops this far before the car's centre (canvas units), leaving the car in sight.</summary>
    public const float PointerStopShort = 16f;
    public const float PointerThickness = 4f;
    /// <summary>The square kept clear of tags around each tagged car, in canvas units (a car seen from the race camera).</summary>
    public const float CarClearance = 30f;

    /// <summary>Template of one name tag: a text widget, or a backing image with the text below it.</summary>
    public GameObject? playerNamesTextPrefab;
    [NonSerialized] public List<Text> playersNameText = new();
    [NonSerialized] public List<Transform> targetsTransform = new();
    /// <summary>Vertical offset of a tag from its car on the screen, in pixels (75 below the car on a 1080-pixel-high screen).</summary>
    [NonSerialized] public float screenOffset;
    [NonSerialized] public Vector3 targetPositionOnScreen;

    /// <summary>Each tag's own rectangle (the template's root), the one that is placed.</summary>
    [NonSerialized] public List<RectTransform> tagRects = new();
    /// <summary>Each tag's pointer to its car, shown while the tag stands away from its spot.</summary>
    [NonSerialized] public List<Image> pointers = new();

    // Per-step work, in screen pixels (y up); sized once by SetNames.
    [NonSerialized] private Vector2[] wanted = Array.Empty<Vector2>();
    [NonSerialized] private Vector2[] sizes = Array.Empty<Vector2>();
    [NonSerialized] private Vector2[] placed = Array.Empty<Vector2>();
    [NonSerialized] private Vector2[] cars = Array.Empty<Vector2>();

    protected override void Awake() => screenOffset = ScreenOffsetFor(Camera.ScreenHeight);

    /// <summary>A tag's vertical offset from its car on a screen of this height: 75 pixels down on a 1080-pixel-high one.</summary>
    public static float ScreenOffsetFor(float screenHeight) => -75f * screenHeight / 1080f;

    public void SetNames(List<Player> players)
    {
        if (playerNamesTextPrefab == null) { Log.Warning($"{name}: no name tag template"); return; }
        // A race set up again (the tutorial adds its bot later) shows a fresh set of tags for its time.
        gameObject.SetActive(true);
        CancelInvoke(nameof(DisablePlayerNames));
        ClearTags();
        // Pointers are drawn first, under every tag.
        var pointerHolder = new GameObject("Pointers", transform);
        RectTransform.Of(pointerHolder).Stretch();
        pointerHolder.transform.SetAsFirstSibling();
        for (int i = 0; i < players.Count; i++)
        {
            var car = players[i];
            if (car == null) continue;
            var tag = GameObject.Instantiate(playerNamesTextPrefab, transform);
            var text = tag.GetComponent<Text>() ?? tag.GetComponentInChildren<Text>(true);
            if (text == null) { Log.Error($"{name}: the name tag template has no text"); GameObject.Destroy(tag); continue; }
            text.text = "P" + (i + 1);
            var rect = RectTransform.Of(tag);
            var backing = tag.GetComponent<Image>();
            if (backing != null)
            {
                // The backing fits the text and wears the car's colour, the colour of that player's controls.
                rect.sizeDelta = new Vector2(MathF.Max(rect.sizeDelta.X, text.preferredWidth + 2f * TagPadding), rect.sizeDelta.Y);
                var colour = PlayersUIManager.ColorOfCar(car.carIndexInAllCarsInThisRace);
                colour.a = backing.color.a;
                backing.color = colour;
            }
            playersNameText.Add(text);
            targetsTransform.Add(car.transform);
            tagRects.Add(rect);
            pointers.Add(CreatePointer(pointerHolder.transform, backing?.color ?? Color.white));
        }
        int n = tagRects.Count;
        wanted = new Vector2[n];
        sizes = new Vector2[n];
        placed = new Vector2[n];
        cars = new Vector2[n];
        Invoke(nameof(DisablePlayerNames), ShowSeconds);
        PlaceTags();
    }

    private void ClearTags()
    {
        foreach (var rect in tagRects) if (rect != null) GameObject.Destroy(rect.gameObject);
        if (pointers.Count > 0 && pointers[0] != null && pointers[0].transform.parent is { } holder) GameObject.Destroy(holder.gameObject);
        playersNameText.Clear();
        targetsTransform.Clear();
        tagRects.Clear();
        pointers.Clear();
    }

    private static Image CreatePointer(Transform parent, Color colour)
    {
        // A white stroke with a dot at the car's end; it starts at its pivot, on the tag's edge.
        var line = UiFactory.CreateImage(parent, "Pointer", new Vector2(0f, PointerThickness), new Color(1f, 1f, 1f, 0.95f));
        line.rectTransform.pivot = new Vector2(0f, 0.5f);
        line.raycastTarget = false;
        var dot = UiFactory.CreateImage(line.transform, "Dot", new Vector2(12f, 12f), colour, ImageShape.Ellipse);
        dot.rectTransform.anchorMin = dot.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        dot.raycastTarget = false;
        var rim = UiFactory.CreateImage(dot.transform, "Rim", new Vector2(12f, 12f), Color.white, ImageShape.Ring);
        rim.ringThickness = 3f;
        rim.raycastTarget = false;
        line.gameObject.SetActive(false);
        return line;
    }

    public void DisablePlayerNames() => gameObject.SetActive(false);

    protected override void FixedUpdate() => PlaceTags();

    private void PlaceTags()
    {
        int n = tagRects.Count;
        if (n == 0) return;
        var cam = Camera.main;
        if (cam == null) return;
        var canvas = tagRects[0].canvas?.rootCanvas;
        if (canvas == null) return;
        float scale = canvas.scaleFactor;
        var screen = canvas.CanvasSize * scale;
        // The window may have changed size since the tags were made.
        screenOffset = ScreenOffsetFor(screen.Y);

        for (int i = 0; i < n; i++)
        {
            var target = i < targetsTransform.Count ? targetsTransform[i] : null;
            if (target == null || target.gameObject.IsDestroyed)
            {
                sizes[i] = Vector2.Zero;
                if (tagRects[i].gameObject.activeSelf) tagRects[i].gameObject.SetActive(false);
                continue;
            }
            targetPositionOnScreen = cam.WorldToScreenPoint(target.position);
            // Screen points count from the bottom of the window, as the tag's screen position does.
            cars[i] = new Vector2(targetPositionOnScreen.X, targetPositionOnScreen.Y);
            wanted[i] = new Vector2(cars[i].X, cars[i].Y + screenOffset);
            sizes[i] = tagRects[i].sizeDelta * scale;
        }

        NameTagLayout.Solve(cars, wanted, sizes, new Vector2(CarClearance * scale), screen, TagGap * scale, placed);

        for (int i = 0; i < n; i++)
        {
            if (sizes[i] == Vector2.Zero) { ShowPointer(i, false); continue; }
            tagRects[i].screenPosition = placed[i];
            var from = Vector2.Zero;
            var to = Vector2.Zero;
            bool show = NameTagLayout.NeedsPointer(wanted[i], placed[i], PointerAfter * scale)
                && NameTagLayout.Pointer(placed[i], sizes[i], cars[i], PointerStopShort * scale, out from, out to);
            ShowPointer(i, show);
            if (!show) continue;
            var line = pointers[i].rectTransform;
            var d = to - from;
            line.screenPosition = from;
            line.sizeDelta = new Vector2(d.Length() / scale, PointerThickness);
            line.localRotationDegrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
    }

    private void ShowPointer(int i, bool show)
    {
        var go = pointers[i].gameObject;
        if (go.activeSelf != show) go.SetActive(show);
    }

    /// <summary>Where tag i stands on the screen (pixels from the bottom-left) and whether its pointer shows.</summary>
    public (Vector2 position, bool pointer) TagState(int i) => (tagRects[i].screenPosition, pointers[i].gameObject.activeSelf);
}
