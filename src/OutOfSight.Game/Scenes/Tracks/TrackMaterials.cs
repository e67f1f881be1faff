using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes.Tracks;

/// <summary>The materials one track scene shares among its road, room and props.</summary>
public sealed class TrackMaterials
{
    public readonly Material Road = new("Road_Asphalt", new Color(0.32f, 0.33f, 0.36f)) { texture = ProceduralTexture.AsphaltLaneLines };
    public readonly Material KerbRed = new("Kerb_Red", Color.FromHex("#D8322B"));
    public readonly Material KerbWhite = new("Kerb_White", Color.FromHex("#F2F0EA"));
    public readonly Material RoadSide = new("Road_Side", Color.FromHex("#2B2D33"));
    public readonly Material Rail = new("Rail", Color.FromHex("#E8B521"));
    public readonly Material Post = new("Post", Color.FromHex("#3C6FD1"));
    public readonly Material Hole = new("Hole", Color.FromHex("#0B0B0E")) { castShadows = false };
    public readonly Material Boost = new("BoostPad", Color.FromHex("#2CE0FF")) { emissionColor = new Color(0.05f, 0.55f, 0.7f) };
    public readonly Material BoostArrow = new("BoostPad_Arrow", Color.FromHex("#FFFFFF")) { emissionColor = new Color(0.6f, 0.6f, 0.6f) };
    public readonly Material Marker = new("WaypointMarker", Color.FromHex("#FFE14D")) { unlit = true, castShadows = false };

    public readonly PhysicMaterial RoadGrip = new("Road") { dynamicFriction = 0.8f, staticFriction = 0.9f };
    public readonly PhysicMaterial Bouncy = new("Bouncy") { dynamicFriction = 0.4f, staticFriction = 0.5f, bounciness = 0.8f, bounceCombine = PhysicMaterialCombine.Maximum };

    private readonly Dictionary<string, Material> byName = new();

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
