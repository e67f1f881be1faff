using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>A normalised rectangle of the window: (0,0) bottom-left, (1,1) top-right.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:F4}, y:{y:F4}, width:{width:F4}, height:{height:F4})";
}

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>A perspective camera looking along its object's +Z.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>The part of the window this camera draws into.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float depth;

    /// <summary>The window size in pixels, kept by the backend (headless: 1920×1080).</summary>
    public static int ScreenWidth = 1920, ScreenHeight = 1080;

    /// <summary>Enabled cameras of the engine on this thread, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => Engine.Require().GetSystem<RenderRegistry>().Cameras;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            // the registry's own list, walked without an enumerator of its interface
            foreach (var c in Engine.Require().GetSystem<RenderRegistry>().Cameras) if (c.IsActiveAndEnabled && c.CompareTag(Tags.MainCamera)) return c;
            return null;
        }
    }

    protected override void OnEnable() { var r = Engine.GetSystem<RenderRegistry>(); if (!r.Cameras.Contains(this)) r.Cameras.Add(this); }
    protected override void OnDisable() => Engine.GetSystem<RenderRegistry>().Cameras.Remove(this);

    public float pixelWidth => rect.width * ScreenWidth;
    public float pixelHeight => rect.height * ScreenHeight;
    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / pixelHeight;

    /// <summary>World to clip space, in the world's left-handed convention (depth 0 at near, 1 at far).</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var view = transform.worldToLocalMatrix;
            float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            float n = nearClipPlane, fa = farClipPlane;
            var proj = new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
            return view * proj;
        }
    }

    /// <summary>Pixels from the window's bottom-left corner, and z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float nx = clip.X / w, ny = clip.Y / w;
        var local = transform.InverseTransformPoint(world);
        return new Vector3((rect.x + (nx * 0.5f + 0.5f) * rect.width) * ScreenWidth,
                           (rect.y + (ny * 0.5f + 0.5f) * rect.height) * ScreenHeight,
                           local.Z * transform.lossyScale.Z);
    }

    /// <summary>0..1 inside this camera's rectangle of the window.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3((s.X / ScreenWidth - rect.x) / rect.width, (s.Y / ScreenHeight - rect.y) / rect.height, s.Z);
    }
}
