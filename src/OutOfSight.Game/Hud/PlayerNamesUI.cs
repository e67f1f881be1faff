using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>The "P1", "P2", ... name tags under the human cars for the first seconds of a match.</summary>
public class PlayerNamesUI : GameBehaviour
{
    public const float ShowSeconds = 5f;

    /// <summary>Template of one name tag: a text widget.</summary>
    public GameObject? playerNamesTextPrefab;
    [NonSerialized] public List<Text> playersNameText = new();
    [NonSerialized] public List<Transform> targetsTransform = new();
    /// <summary>Vertical offset of a tag from its car on the screen, in pixels (75 below the car on a 1080-pixel-high screen).</summary>
    [NonSerialized] public float screenOffset;
    [NonSerialized] public Vector3 targetPositionOnScreen;

    protected override void Awake() => screenOffset = -75f * Camera.ScreenHeight / 1080f;

    public void SetNames(List<Player> players)
    {
        if (playerNamesTextPrefab == null) { Log.Warning($"{name}: no name tag template"); return; }
        for (int i = 0; i < players.Count; i++)
        {
            var car = players[i];
            if (car == null) continue;
            var tag = GameObject.Instantiate(playerNamesTextPrefab, transform);
            var text = tag.GetComponent<Text>() ?? tag.GetComponentInChildren<Text>();
            if (text == null) { Log.Error($"{name}: the name tag template has no text"); GameObject.Destroy(tag); continue; }
            text.text = "P" + (i + 1);
            playersNameText.Add(text);
            targetsTransform.Add(car.transform);
        }
        Invoke(nameof(DisablePlayerNames), ShowSeconds);
        PlaceTags();
    }

    public void DisablePlayerNames() => gameObject.SetActive(false);

    protected override void FixedUpdate() => PlaceTags();

    private void PlaceTags()
    {
        if (playersNameText.Count == 0) return;
        var cam = Camera.main;
        if (cam == null) return;
        for (int i = 0; i < playersNameText.Count && i < targetsTransform.Count; i++)
        {
            var target = targetsTransform[i];
            if (target == null || target.gameObject.IsDestroyed) continue;
            targetPositionOnScreen = cam.WorldToScreenPoint(target.position);
            // Screen points count from the bottom of the window, as the tag's screen position does.
            playersNameText[i].rectTransform.screenPosition = new Vector2(targetPositionOnScreen.X, targetPositionOnScreen.Y + screenOffset);
        }
    }
}
