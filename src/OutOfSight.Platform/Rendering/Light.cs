using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// The sun (directional, shining along its object's +Z) or one of the point and spot lights (headlights, lamps).
/// The renderer uses the first enabled directional light as the sun and up to 16 point and spot lights per camera.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Distance at which a point or spot light has faded to nothing.</summary>
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;
    /// <summary>Only the sun casts shadows.</summary>
    public bool shadows;

    protected override void OnEnable() => RenderRegistry.Register(Engine.GetSystem<RenderRegistry>().Lights, this);
    protected override void OnDisable() => Engine.GetSystem<RenderRegistry>().Lights.Remove(this);
}

/// <summary>Scene-wide light: the ambient colour, fog and the shadows of the sun.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.35f, 0.35f, 0.4f);
    /// <summary>Ambient light from below (the table and the floor bouncing the light back).</summary>
    public static Color groundAmbientLight = new(0.25f, 0.2f, 0.17f);
    public static Color fogColor = new(0.5f, 0.5f, 0.55f);
    public static bool fog;
    public static float fogDensity = 0.002f;
    /// <summary>How far from the camera's point of interest the sun's shadows reach.</summary>
    public static float shadowDistance = 120f;
    /// <summary>0 = hard, 1 = the usual soft edge, higher = softer.</summary>
    public static float shadowSoftness = 1f;
    public static float shadowStrength = 0.8f;

    /// <summary>Back to the values the game starts with.</summary>
    public static void Reset()
    {
        ambientLight = new(0.35f, 0.35f, 0.4f);
        groundAmbientLight = new(0.25f, 0.2f, 0.17f);
        fogColor = new(0.5f, 0.5f, 0.55f);
        fog = false;
        fogDensity = 0.002f;
        shadowDistance = 120f;
        shadowSoftness = 1f;
        shadowStrength = 0.8f;
    }
}
