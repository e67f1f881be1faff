using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Game.Props.PropBuilder;

namespace OutOfSight.Game.Props;

/// <summary>Where a prop goes: its base point and rotation, its size and colour, and the road point it belongs to.</summary>
public readonly record struct PropPlacement(Vector3 position, Quaternion rotation, float scale, Color? color, int count, Vector3 roadPoint, Quaternion roadRotation);

/// <summary>
/// Every household object a track can place, by kind. Fixed furniture and crockery are static obstacles tagged
/// "ObjetosImoveis"; loose toys and fruit are bodies tagged "ObjetosMedios"; crumbs, pens and bricks are light bodies
/// tagged "ObjetosMinusculos"; balls carry "Ball" and bounce.
/// </summary>
public static partial class PropLibrary
{
    public const string Fixed = Tags.FixedObjects, Medium = Tags.MediumObjects, Small = Tags.TinyObjects, BallTag = Tags.Ball;

    private static readonly string[] toyColors = { "#E23B3B", "#2F6BDE", "#F4C21B", "#3FB24F", "#F28A1C", "#8C4FD1" };

    private static readonly Dictionary<string, Func<PropBuilder, PropPlacement, GameObject>> kinds = new(StringComparer.Ordinal)
    {
        // ---- bedroom
        ["bed"] = Bed,
        ["rug"] = Rug,
        ["toyBlock"] = ToyBlock,
        ["blockTower"] = BlockTower,
        ["teddy"] = Teddy,
        ["toyBox"] = ToyBox,
        ["ball"] = Ball,
        ["lego"] = Lego,
        ["crayon"] = Crayon,
        ["nightstand"] = Nightstand,
        ["slipper"] = Slipper,
        // ---- kitchen
        ["plate"] = Plate,
        ["cup"] = Cup,
        ["bowl"] = Bowl,
        ["toaster"] = Toaster,
        ["apple"] = Apple,
        ["orange"] = OrangeFruit,
        ["cereal"] = Cereal,
        ["sugarCube"] = SugarCube,
        ["spoon"] = Spoon,
        ["bottle"] = Bottle,
        ["saltShaker"] = SaltShaker,
        ["cuttingBoard"] = CuttingBoard,
        ["hammers"] = Hammers,
        // ---- office
        ["book"] = Book,
        ["bookStack"] = BookStack,
        ["keyboard"] = Keyboard,
        ["monitor"] = Monitor,
        ["pencil"] = Pencil,
        ["pencilCup"] = PencilCup,
        ["eraser"] = Eraser,
        ["stapler"] = Stapler,
        ["paperStack"] = PaperStack,
        ["stickyNote"] = StickyNote,
        ["coin"] = Coin,
        ["printer"] = Printer,
        ["fan"] = Fan,
        ["deskLamp"] = DeskLamp,
        ["mug"] = Mug,
        // ---- anywhere
        ["marbleRun"] = MarbleRun,
        ["xylophone"] = Xylophone,
        ["cone"] = Cone,
        ["cardboardBox"] = CardboardBox,
        ["chalk"] = Chalk,
    };

    public static IEnumerable<string> Kinds => kinds.Keys;
    public static bool Exists(string kind) => kinds.ContainsKey(kind);

    /// <summary>Builds a prop of a known kind; returns null (and logs) for an unknown kind.</summary>
    public static GameObject? Create(string kind, PropBuilder b, PropPlacement at)
    {
        if (!kinds.TryGetValue(kind, out var make)) { Log.Error($"Unknown prop kind '{kind}'"); return null; }
        return make(b, at);
    }

    private static Color Tint(PropPlacement at, string fallback) => at.color ?? Color.FromHex(fallback);
    private static Color RandomToyColor() => Color.FromHex(toyColors[Rng.Range(0, toyColors.Length)]);
}
