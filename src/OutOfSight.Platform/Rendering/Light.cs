using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>The sun (directional) or one of the point and spot lights (headlights, lamps).</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;
    public bool shadows;
}

/// <summary>Scene-wide light: the ambient colour and the sky of the active scene.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.35f, 0.35f, 0.4f);
    public static Color fogColor = new(0.5f, 0.5f, 0.55f);
    public static bool fog;
    public static float fogDensity = 0.002f;
}
