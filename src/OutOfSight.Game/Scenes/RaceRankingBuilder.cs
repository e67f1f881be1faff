/*
 * Makes one rank and one lap text for each of four player slots and adds them to the holder's two
 * lists in player order, so index 0 belongs to player 1. Build reads the player count chosen on
 * the menu to find each viewport's corner, and Pin fixes both texts to it.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// Builds the ranking of a lap race: the <see cref="PlayerPositionHolder"/> with one rank text and one lap text
/// per human player, in the top-left corner of that player's viewport (hidden until the race starts).
/// </summary>
public static class RaceRankingBuilder
{
    public const string Name = "PlayerPositionHolder";
    public const int RankFontSize = 72;
    public const int LapFontSize = 40;
    private static readonly Vector2 Margin = new(36f, -28f);
    private static readonly Vector2 RankSize = new(160f, 90f), LapSize = new(320f, 60f);

    public static PlayerPositionHolder Build(int laps = 5)
    {
        var canvas = UiFactory.CreateCanvas(Name, sortingOrder: 5);
        var go = canvas.gameObject;
        // The object stays inactive until the lap count and both lists are filled, so the holder
        // is not switched on half set up.
        go.SetActive(false);
        var holder = go.AddComponent<PlayerPositionHolder>();
        holder.numOfLapsToGameOver = laps;
        for (int player = 1; player <= 4; player++)
        {
            int players = Math.Clamp(GameManager.numOfPlayersSelectedOnMenu, 1, 4);
            // A slot without a rectangle in the current split takes its four-player one, or else
            // the full screen, whose corner is (0, 1).
            var viewport = CameraResolution.SplitScreenRect(players, player) ?? CameraResolution.SplitScreenRect(4, player) ?? new Rect(0f, 0f, 1f, 1f);
            var corner = new Vector2(viewport.x, viewport.y + viewport.height);
            var rank = UiFactory.CreateText(go.transform, "Rank" + player, "1", RankFontSize, RankSize, TextAnchor.UpperLeft, style: FontStyle.Bold);
            Pin(rank.rectTransform, corner, Margin);
            var lap = UiFactory.CreateText(go.transform, "Lap" + player, "0", LapFontSize, LapSize, TextAnchor.UpperLeft);
            // The lap text sits one rank height lower, at -28 - 90 = -118.
            Pin(lap.rectTransform, corner, Margin + new Vector2(0f, -RankSize.Y));
            holder.playerPositionsUI.Add(rank.gameObject);
            holder.playerLapUI.Add(lap.gameObject);
        }
        go.SetActive(true);
        return holder;
    }

    private static void Pin(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = offset;
    }
}
