using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cameras;

/// <summary>
/// Keeps a trigger box of the camera rig (the elimination volume, the inner zoom volume) over what the camera sees
/// on the rig's ground plane: the box takes the width and height of the view where the camera's view axis meets the
/// rig's origin, from the camera's field of view and the shape of its picture, and reaches along the view axis from
/// the camera's near plane to its far plane, so that it also holds the cars on the ground below while the rig is
/// still high up in its opening descent. Sized every frame, so it follows the zoom, a window that changes shape and
/// a viewport that changes.
/// </summary>
public class CameraViewVolume : GameBehaviour
{
    /// <summary>Share of the view's width and height the box covers (1 = all the camera sees).</summary>
    public float viewShare = 1f;
    /// <summary>
    /// When above zero, the box is sized from the view at this distance in front of the camera instead of the current
    /// one: the inner zoom volume keeps the size it has at the working zoom, so pulling back does not bring a straggler
    /// back inside by itself.
    /// </summary>
    public float fixedViewDistance;

    [NonSerialized] private Camera? cam;
    [NonSerialized] private BoxCollider? box;
    [NonSerialized] private Transform? rig;

    protected override void Start()
    {
        cam = GetComponentInParent<Camera>();
        box = GetComponent<BoxCollider>();
        var movement = GetComponentInParent<CameraMovement>();
        rig = movement?.cameraParent ?? cam?.transform.parent;
        if (cam == null || box == null) Log.Error($"{name}: CameraViewVolume needs a camera among its parents and a box collider on its object.");
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes and places the box for the camera's current zoom and picture.</summary>
    public void Fit()
    {
        if (cam == null || box == null) return;
        var camT = cam.transform;
        // The ground plane is the rig's origin, which the camera looks at along its local z.
        float distance = rig != null ? camT.InverseTransformPoint(rig.position).Z : 100f;
        if (distance <= cam.nearClipPlane) distance = cam.nearClipPlane + 1f;
        float sizeAt = fixedViewDistance > 0f ? fixedViewDistance : distance;
        var (w, h) = ViewSize(cam, sizeAt);
        float near = cam.nearClipPlane, far = MathF.Max(cam.farClipPlane, distance + 1f);
        var size = new Vector3(w * viewShare, h * viewShare, far - near);
        if (transform.parent == camT)
        {
            // The object sits on the ground plane; the box reaches from the near plane to the far plane.
            var local = new Vector3(0f, 0f, distance);
            if (transform.localPosition != local) transform.localPosition = local;
            if (transform.localRotation != Quaternion.Identity) transform.localRotation = Quaternion.Identity;
            var center = new Vector3(0f, 0f, (near + far) / 2f - distance);
            if (Differs(box.center, center)) box.center = center;
        }
        if (Differs(box.size, size)) box.size = size;
    }

    /// <summary>
    /// Refit only for a change a car could notice: reshaping a volume rebuilds it in the physics world, so the
    /// follow camera's tiny smoothing steps must not reshape it every frame.
    /// </summary>
    public const float RefitTolerance = 0.05f;

    private static bool Differs(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) > RefitTolerance || MathF.Abs(a.Y - b.Y) > RefitTolerance || MathF.Abs(a.Z - b.Z) > RefitTolerance;

    /// <summary>Width and height of what a camera sees at <paramref name="distance"/> in front of it.</summary>
    public static (float width, float height) ViewSize(Camera camera, float distance)
    {
        float h = 2f * distance * MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        return (h * camera.aspect, h);
    }
}
