using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// The overlay of an online race that says what the connection is doing ("Disconnected", "Trying to reconnect...",
/// "Reconnected!") or what the match waits for. It dims the race only lightly and stands in a band across the middle
/// of the window, so the race stays visible behind it; a small line under the headline gives the detail. While it is
/// shown a row of dots beneath the headline runs, so a wait that goes on never looks frozen.
/// </summary>
public class OfflineScreen : GameBehaviour
{
    public const int SortingOrder = 95;
    public const int HeadlineFontSize = 64, DetailFontSize = 30;
    public static readonly Vector2 BandSize = new(900f, 250f);
    /// <summary>Seconds each dot of the running row takes its turn.</summary>
    public const float DotStepSeconds = 0.25f;
    public static readonly Color HeadlineColor = new(1f, 0.93f, 0.35f);
    public static readonly Color DimColor = new(0.02f, 0.02f, 0.05f, 0.35f);

    public Text? headlineText;
    public Text? detailText;
    public Image[] dots = Array.Empty<Image>();
    [NonSerialized] private float dotClock;

    /// <summary>The headline shown now.</summary>
    public string Headline => headlineText?.text ?? "";
    public string Detail => detailText?.text ?? "";
    public bool Shown => gameObject.activeSelf;

    /// <summary>Shows the overlay with <paramref name="headline"/> and an optional detail line.</summary>
    public void Show(string headline, string detail = "")
    {
        SetText(headline, detail);
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    /// <summary>Changes the texts without showing or hiding the overlay.</summary>
    public void SetText(string headline, string detail = "")
    {
        if (headlineText != null) headlineText.text = headline;
        else Log.Warning($"{name}: no headline text to show '{headline}'");
        if (detailText != null)
        {
            detailText.text = detail;
            detailText.gameObject.SetActive(detail.Length > 0);
        }
    }

    public void Hide()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (dots.Length == 0) return;
        dotClock += Time.UnscaledDeltaTime;
        int lit = (int)(dotClock / DotStepSeconds) % dots.Length;
        for (int i = 0; i < dots.Length; i++)
        {
            var c = dots[i].color;
            float a = i == lit ? 1f : 0.3f;
            if (c.a != a) { c.a = a; dots[i].color = c; }
        }
    }

    /// <summary>Builds the overlay, hidden, on its own screen canvas above the race's HUD.</summary>
    public static OfflineScreen Build()
    {
        var canvas = UiFactory.CreateCanvas("OfflineScreen", SortingOrder);
        var go = canvas.gameObject;
        go.SetActive(false);
        var screen = go.AddComponent<OfflineScreen>();

        var dim = UiFactory.CreateImage(go.transform, "Dim", Vector2.Zero, DimColor);
        dim.rectTransform.Stretch();
        dim.raycastTarget = false;
        var band = UiFactory.CreatePanel(go.transform, "Band", BandSize);
        band.raycastTarget = false;

        screen.headlineText = UiFactory.CreateText(band.transform, "Headline", "", HeadlineFontSize, new Vector2(BandSize.X - 60f, 100f),
            TextAnchor.MiddleCenter, HeadlineColor, FontStyle.Bold);
        screen.headlineText.rectTransform.anchoredPosition = new Vector2(0f, 45f);
        screen.detailText = UiFactory.CreateText(band.transform, "Detail", "", DetailFontSize, new Vector2(BandSize.X - 60f, 50f),
            TextAnchor.MiddleCenter, null, FontStyle.Bold);
        screen.detailText.rectTransform.anchoredPosition = new Vector2(0f, -75f);
        screen.detailText.gameObject.SetActive(false);

        var row = UiFactory.CreateRect(band.transform, "Dots", new Vector2(120f, 24f), new Vector2(0f, -22f));
        screen.dots = new Image[3];
        for (int i = 0; i < screen.dots.Length; i++)
        {
            var dot = UiFactory.CreateImage(row.transform, "Dot" + i, new Vector2(18f, 18f), HeadlineColor, ImageShape.Ellipse);
            dot.rectTransform.anchoredPosition = new Vector2((i - 1) * 36f, 0f);
            dot.raycastTarget = false;
            screen.dots[i] = dot;
        }
        return screen;
    }
}
