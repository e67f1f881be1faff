using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes.Tracks;

/// <summary>
/// The materials one track scene shares among its road, room and props. In the dark variant the paint that
/// outlines the course (kerbs, lane lines, guard rails) and the table's rim glow faintly, like retro-reflective
/// tape catching the headlights, so the course reads at night while everything else stays in the dark.
/// </summary>
public sealed class TrackMaterials
{
    /// <summary>How strongly the outlining paint glows in its own colour in the dark variant.</summary>
    public const float KerbGlow = 0.3f;
    public const float LaneLineGlow = 0.55f;
    public const float RailGlow = 0.22f;
    public const float RimGlow = 0.3f;

    public TrackMaterials(bool dark = false)
    {
        this.dark = dark;
        KerbRed = Outline("Kerb_Red", Color.FromHex("#D8322B"), KerbGlow);
        KerbWhite = Outline("Kerb_White", Color.FromHex("#F2F0EA"), KerbGlow * 0.8f);
        LaneLine = Outline("Road_LaneLine", new Color(0.95f, 0.95f, 0.9f), LaneLineGlow);
        Rail = Outline("Rail", Color.FromHex("#E8B521"), RailGlow);
    }

    /// <summary>The materials of the dark variant of a track.</summary>
    public readonly bool dark;
    public readonly Material Road = new("Road_Asphalt", new Color(0.32f, 0.33f, 0.36f)) { texture = ProceduralTexture.AsphaltLaneLines };
    public readonly Material KerbRed;
    public readonly Material KerbWhite;
    /// <summary>The road's centre dashes drawn over the painted ones where they glow (the dark variant only).</summary>
    public readonly Material LaneLine;
    public readonly Material RoadSide = new("Road_Side", Color.FromHex("#2B2D33"));
    public readonly Material Rail;
    public readonly Material Post = new("Post", Color.FromHex("#3C6FD1"));
    public readonly Material Hole = new("Hole", Color.FromHex("#0B0B0E")) { castShadows = false };
    public readonly Material Boost = new("BoostPad", Color.FromHex("#2CE0FF")) { emissionColor = new Color(0.05f, 0.55f, 0.7f) };
    public readonly Material BoostArrow = new("BoostPad_Arrow", Color.FromHex("#FFFFFF")) { emissionColor = new Color(0.6f, 0.6f, 0.6f) };
    public readonly Material Marker = new("WaypointMarker", Color.FromHex("#FFE14D")) { unlit = true, castShadows = false };

    public readonly PhysicMaterial RoadGrip = new("Road") { dynamicFriction = 0.8f, staticFriction = 0.9f };
    public readonly PhysicMaterial Bouncy = new("Bouncy") { dynamicFriction = 0.4f, staticFriction = 0.5f, bounciness = 0.8f, bounceCombine = PhysicMaterialCombine.Maximum };

    private readonly Dictionary<string, Material> byName = new();

    /// <summary>Paint that outlines the course: in the dark variant it glows in <paramref name="glow"/> of its own colour.</summary>
    public Material Outline(string name, Color color, float glow) =>
        new(name, color) { emissionColor = dark ? GlowOf(color, glow) : Color.black };

    public static Color GlowOf(Color color, float glow) => new(color.r * glow, color.g * glow, color.b * glow);

    /// <summary>A plain material of one colour, shared by every caller asking for the same name and colour.</summary>
    public Material Plain(string name, Color color, ProceduralTexture texture = ProceduralTexture.None, float textureScale = 1f)
    {
        var key = $"{name}|{color}|{texture}|{textureScale}";
        if (!byName.TryGetValue(key, out var m))
            byName[key] = m = new Material(name, color) { texture = texture, textureScale = textureScale };
        return m;
    }

    /// <summary>A puddle's material: its name carries the colour word the liquid volume reads.</summary>
    public Material Liquid(string color) => Plain($"Liquid_{color}", color switch
    {
        "red" => new Color(0.8f, 0.1f, 0.12f, 0.85f),
        "yellow" => new Color(0.95f, 0.8f, 0.15f, 0.85f),
        "green" => new Color(0.25f, 0.75f, 0.2f, 0.85f),
        _ => new Color(0.2f, 0.45f, 0.95f, 0.85f),
    });
}
