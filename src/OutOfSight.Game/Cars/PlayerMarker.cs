using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>
/// Marks a human car so that its player finds it in a pack by more than its colour: a halo on the road around the car
/// and, floating beside it, a pin with the player's number, both in the car's HUD colour. The pin faces the camera and
/// sits towards the top of the picture from the car, so that it never hides the car's roof. Bots carry no marker.
/// </summary>
public class PlayerMarker : GameBehaviour
{
    /// <summary>The flat ring on the road under the car.</summary>
    public MeshRenderer? halo;
    /// <summary>The pin: turned to the camera every frame.</summary>
    public Transform? pin;
    /// <summary>The pin's disc (and its point), painted in the player's colour.</summary>
    public MeshRenderer? pinDisc;
    /// <summary>The digit on the pin.</summary>
    public MeshRenderer? digit;
    /// <summary>Digit shapes by number: entry n − 1 shows n.</summary>
    public Mesh[] digitMeshes = Array.Empty<Mesh>();
    /// <summary>Height of the pin above the car's origin, in world units.</summary>
    public float pinHeight = 4f;
    /// <summary>How far from the car the pin sits towards the top of the picture, in world units.</summary>
    public float pinOffset = 5f;
    /// <summary>Opacity of the halo.</summary>
    public float haloAlpha = 0.6f;

    /// <summary>The number shown (0 while the car carries no marker).</summary>
    [NonSerialized] public int shownNumber;
    /// <summary>The colour the marker wears.</summary>
    [NonSerialized] public Color shownColor;

    [NonSerialized] private Player? player;
    [NonSerialized] private Camera? cam;

    protected override void Awake()
    {
        player = GetComponentInParent<Player>();
        if (player == null) Log.Error($"{name}: PlayerMarker found no Player among its parents; the car carries no marker.");
        Show(0);
    }

    protected override void LateUpdate()
    {
        int wanted = player == null || player.IsBot ? 0 : player.playerNum;
        if (wanted != shownNumber) Show(wanted);
        if (shownNumber > 0) PlacePin();
    }

    /// <summary>Shows number <paramref name="number"/> in the car's HUD colour; 0 hides the marker.</summary>
    public void Show(int number)
    {
        if (number > 0 && (number > digitMeshes.Length || digitMeshes[number - 1] == null))
        {
            Log.Error($"{name}: no digit shape for player number {number} ({digitMeshes.Length} shapes); the car carries no marker.");
            number = 0;
        }
        shownNumber = number;
        bool visible = number > 0;
        if (halo != null) halo.gameObject.SetActive(visible);
        if (pin != null) pin.gameObject.SetActive(visible);
        if (!visible || player == null) return;

        shownColor = GameManager.CarColor(player);
        if (halo != null) halo.material = new Material("PlayerMarker_Halo", shownColor.WithAlpha(haloAlpha)) { transparent = true, unlit = true, castShadows = false };
        if (pinDisc != null) pinDisc.materials = new[]
        {
            new Material("PlayerMarker_Pin", shownColor) { unlit = true, castShadows = false },
            new Material("PlayerMarker_Rim", new Color(0.08f, 0.08f, 0.09f)) { unlit = true, castShadows = false },
        };
        if (digit != null) digit.mesh = digitMeshes[number - 1];
    }

    /// <summary>Turns the pin to the camera and puts it beside the car, towards the top of the picture.</summary>
    private void PlacePin()
    {
        if (pin == null) return;
        if (cam == null || !cam.IsActiveAndEnabled) cam = Camera.main;
        var car = player != null ? player.transform : transform;
        if (cam == null) return;
        var view = cam.transform.rotation;
        var up = Vector3.Transform(Vector3.UnitY, view);
        pin.SetPositionAndRotation(car.position + Vector3.UnitY * pinHeight + up * pinOffset, view);
    }
}
