/*
 * Assembles the logo from UI shapes and text in a single pass. Build makes the rim as the root,
 * hangs the other parts under it through UiFactory and hands the rim back, so a caller that moves
 * or scales the rim carries the whole logo along. Measures are written for a badge 900 units wide
 * and multiplied by one factor. The order of creation matters, because later siblings are drawn
 * over earlier ones. No state is kept between calls; the colours are also read by the credits
 * screen.
 */
using System.Numerics;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Splash;

/// <summary>
/// The game's logo, drawn with the UI's shapes: a toy car slipping out past the corner marks of a camera's view,
/// speed lines behind it, and the name under it in the menu's rounded font, on a warm badge.
/// </summary>
public static class GameLogo
{
    public static readonly Color Badge = Color.FromHex("#F4A340");
    public static readonly Color BadgeRim = Color.FromHex("#7A3B2E");
    /// <summary>
    /// Also colours the speed lines, the wheel hubs, the title and the names in the credits, so a
    /// change here shows in all of them.
    /// </summary>
    public static readonly Color Frame = Color.FromHex("#FFF7E8");
    public static readonly Color CarRed = Color.FromHex("#E0413A");
    public static readonly Color Tyre = Color.FromHex("#2A2430");

    /// <summary>Builds the logo under <paramref name="parent"/>; its root image is the badge, and every part scales with it.</summary>
    public static Image Build(Transform parent, float width = 900f)
    {
        // The credits pass 520, which gives about 0.578 and a badge roughly 300 high.
        float s = width / 900f;
        var rim = UiFactory.CreateImage(parent, "Logo", new Vector2(900f, 520f) * s, BadgeRim, ImageShape.RoundedRectangle, 90f * s);
        var t = rim.transform;
        var shadow = UiFactory.CreateImage(t, "Shadow", Vector2.Zero, Color.FromHex("#00000059"), ImageShape.RoundedRectangle, 90f * s);
        shadow.rectTransform.Stretch(-10 * s, -26 * s, -10 * s, 4 * s);
        shadow.softness = 30f * s;
        shadow.transform.SetSiblingIndex(0);
        var badge = UiFactory.CreateImage(t, "Badge", Vector2.Zero, Badge, ImageShape.RoundedRectangle, 78f * s);
        // The inset of 14 on each side leaves the root image showing as a border.
        badge.rectTransform.Stretch(14 * s, 14 * s, 14 * s, 14 * s);
        var shine = UiFactory.CreateImage(t, "Shine", new Vector2(760f, 120f) * s, Color.FromHex("#FFFFFF2E"), ImageShape.RoundedRectangle, 60f * s);
        shine.rectTransform.anchoredPosition = new Vector2(0, 170f) * s;

        // The view: four corner marks; the car is half way out of it on the right.
        var view = new Vector2(-110f, 70f) * s;
        float vw = 420f * s, vh = 220f * s, arm = 70f * s, th = 14f * s;
        foreach (var (sx, sy) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
        {
            // The signs pick the corner. At full size the top right one is (-110 + 210, 70 + 110)
            // = (100, 180). Each bar is then centred half an arm back towards the middle, so the
            // horizontal one runs from x 30 to 100 and both end at the corner.
            var corner = new Vector2(view.X + sx * vw / 2, view.Y + sy * vh / 2);
            Bar(t, corner + new Vector2(-sx * arm / 2, 0), new Vector2(arm, th));
            Bar(t, corner + new Vector2(0, -sy * arm / 2), new Vector2(th, arm));
        }
        // Speed lines behind the car.
        for (int i = 0; i < 3; i++)
        {
            // Each line is shorter, fainter, further left and higher than the one before: widths
            // 150, 120, 90, opacities 0.85, 0.65, 0.45, heights 6, 40, 74.
            var line = UiFactory.CreateImage(t, $"Speed{i}", new Vector2((150 - 30 * i) * s, 12 * s), Frame.WithAlpha(0.85f - 0.2f * i), ImageShape.RoundedRectangle, 6 * s);
            line.rectTransform.anchoredPosition = new Vector2((-60f - 25f * i) * s, (40f + 34f * i - 34f) * s);
        }
        // Centred at x 170 and 250 wide, the car covers about 45 to 295 and so straddles the
        // view's right edge at 100. Its parts are children of this rect, so they tilt with it.
        var car = UiFactory.CreateRect(t, "Car", new Vector2(250f, 120f) * s, new Vector2(170f, 60f) * s);
        car.localRotationDegrees = 6f;
        var body = UiFactory.CreateImage(car.transform, "Body", new Vector2(250f, 70f) * s, CarRed, ImageShape.RoundedRectangle, 30f * s);
        body.rectTransform.anchoredPosition = new Vector2(0, -8f) * s;
        var cabin = UiFactory.CreateImage(car.transform, "Cabin", new Vector2(130f, 62f) * s, CarRed, ImageShape.RoundedRectangle, 26f * s);
        // The cabin's lower edge (9) lies below the body's top (27); the overlap in one colour
        // makes them read as a single shape.
        cabin.rectTransform.anchoredPosition = new Vector2(-14f, 40f) * s;
        var glass = UiFactory.CreateImage(car.transform, "Glass", new Vector2(96f, 34f) * s, Color.FromHex("#BFE7FF"), ImageShape.RoundedRectangle, 14f * s);
        glass.rectTransform.anchoredPosition = new Vector2(-12f, 42f) * s;
        var lamp = UiFactory.CreateImage(car.transform, "Lamp", new Vector2(26f, 18f) * s, Color.FromHex("#FFF3A0"), ImageShape.RoundedRectangle, 8f * s);
        lamp.rectTransform.anchoredPosition = new Vector2(114f, 0f) * s;
        foreach (float x in new[] { -72f, 72f })
        {
            var tyre = UiFactory.CreateImage(car.transform, "Tyre", new Vector2(62f, 62f) * s, Tyre, ImageShape.Ellipse);
            tyre.rectTransform.anchoredPosition = new Vector2(x, -44f) * s;
            var hub = UiFactory.CreateImage(tyre.transform, "Hub", new Vector2(24f, 24f) * s, Frame, ImageShape.Ellipse);
            _ = hub;
        }

        // The cast drops the fraction, so a width of 520 gives size 68.
        var title = UiFactory.CreateText(t, "Name", "Out of Sight", (int)(118 * s), new Vector2(860f, 150f) * s, TextAnchor.MiddleCenter, Frame, FontStyle.Bold);
        title.font = MenuLook.BoldFont;
        title.rectTransform.anchoredPosition = new Vector2(0, -150f) * s;
        var titleShadow = UiFactory.CreateText(t, "NameShadow", "Out of Sight", (int)(118 * s), new Vector2(860f, 150f) * s, TextAnchor.MiddleCenter, BadgeRim.WithAlpha(0.55f), FontStyle.Bold);
        titleShadow.font = MenuLook.BoldFont;
        titleShadow.rectTransform.anchoredPosition = new Vector2(5f, -157f) * s;
        // Taking the title's own index puts the shadow before it, so the title is drawn on top.
        titleShadow.transform.SetSiblingIndex(title.transform.GetSiblingIndex());
        return rim;
    }

    private static void Bar(Transform parent, Vector2 at, Vector2 size)
    {
        // Half the shorter side as the radius gives fully round ends, whichever way the bar lies.
        var b = UiFactory.CreateImage(parent, "Mark", size, Frame, ImageShape.RoundedRectangle, Math.Min(size.X, size.Y) * 0.5f);
        b.rectTransform.anchoredPosition = at;
    }
}
