using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// The page curl of a sticky note. The effect stands at the corner the note curls from, the paper lying in its local
/// x-y plane (x and y from 0 to <see cref="paperSize"/>, z up from the paper). <see cref="_Back"/> is where the corner
/// lands once folded over: it slides along the road, the fold (<see cref="_Mask"/>) halfway between it and the corner,
/// its shading (<see cref="_GradOutter"/>) along the fold. The paper, the flap's back and the shading are drawn from
/// that placement each frame, and the note's text is hidden where the paper has lifted.
/// </summary>
public class CurlEf : GameBehaviour
{
    public Transform? _Back;
    public Transform? _Mask;
    public Transform? _GradOutter;
    [NonSerialized] public Vector3 originalPos;
    [NonSerialized] public Vector3 originalEulerAngles;
    [NonSerialized] public Vector3 targetPosForBack;
    [NonSerialized] public Vector3 tempPositionForBack;
    [NonSerialized] public Vector3 velMove;
    public float dist = 60f;
    public float smoothTimeCoef = 100f;
    [NonSerialized] public float carSpeed;

    /// <summary>Side of the square paper, in units.</summary>
    public float paperSize = 20f;
    /// <summary>Width of the fold's shading.</summary>
    public float shadeWidth = 1.6f;
    public AudioSource? curlSound;
    /// <summary>The flat part of the paper (a child of the effect), the flap's back (on <see cref="_Back"/>) and the shading (on <see cref="_GradOutter"/>).</summary>
    public MeshRenderer? paper, back, shade;
    /// <summary>The note's text, hidden triangle by triangle where the paper has lifted.</summary>
    public MeshRenderer? text;

    public const float WaitBeforeCurl = 0.6f, CurlSeconds = 2f;
    /// <summary>A car slower than this (a stopped one too) curls the note as if it drove this fast, in km/h.</summary>
    public const float SlowestCurlSpeed = 10f;

    [NonSerialized] public bool curling, curled;
    private static readonly WaitForSeconds waitBeforeCurl = new(WaitBeforeCurl);

    // one set of buffers per note, reused every frame of its curl
    [NonSerialized] private readonly Vector2[] flat = new Vector2[CurlGeometry.MaxCorners];
    [NonSerialized] private readonly Vector2[] flap = new Vector2[CurlGeometry.MaxCorners];
    [NonSerialized] private readonly Vector2[] crease = new Vector2[2];
    [NonSerialized] private Mesh? paperMesh, backMesh, shadeMesh;
    [NonSerialized] private int[]? textAllTriangles, textShown;
    [NonSerialized] private Vector2[]? textCentres;

    protected override void Start()
    {
        paperMesh = Polygon("paper");
        backMesh = Polygon("paper back");
        shadeMesh = Polygon("fold shade");
        if (paper != null) paper.mesh = paperMesh;
        if (back != null) back.mesh = backMesh;
        if (shade != null) shade.mesh = shadeMesh;
        DrawFold();
    }

    /// <summary>Starts the curl: the note peels off faster the faster <paramref name="speed"/> (km/h) the car drove.</summary>
    public void TurnStickNote(float speed)
    {
        if (curling || curled) return;
        curling = true;
        StartCoroutine(TurnRoutine(speed));
    }

    private IEnumerator TurnRoutine(float speed)
    {
        carSpeed = speed;
        yield return waitBeforeCurl;
        var note = GetComponentInParent<StickScript>()?.transform ?? transform.root;
        var trigger = note.GetComponentInChildren<Collider>(true)?.transform;
        if (_Back == null) { Log.Error($"{name}: a note's curl without its back face"); curling = false; yield break; }
        var forward = trigger?.forward ?? note.forward;
        targetPosForBack = _Back.position + forward * dist;
        originalPos = transform.position;
        originalEulerAngles = transform.eulerAngles;
        PrepareText();
        curlSound?.Play();
        float timer = CurlSeconds;
        while (timer > 0f)
        {
            CurlFrame(Time.DeltaTime);
            timer -= Time.DeltaTime;
            yield return null;
        }
        if (trigger != null) trigger.gameObject.SetActive(false);
        GetComponentInParent<StickScript>()?.LowerSortingOrder();
        curling = false;
        curled = true;
    }

    /// <summary>One frame of the curl.</summary>
    public void CurlFrame(float deltaTime)
    {
        if (_Back == null) return;
        transform.position = originalPos;
        transform.eulerAngles = originalEulerAngles;
        var b = _Back.localPosition;
        float theta = MathF.Atan2(b.Y, b.X) * Angles.Rad2Deg;
        if (theta <= 0f || theta >= 90f) return;
        float phi = (90f - theta) * -2f;
        _Back.localRotation = Angles.Euler(0f, 0f, phi);
        if (_Mask != null)
        {
            _Mask.position = (transform.position + _Back.position) * 0.5f;
            _Mask.localRotation = Angles.Euler(0f, 0f, phi / 2f);
            if (_GradOutter != null)
            {
                _GradOutter.position = _Mask.position;
                _GradOutter.rotation = _Mask.rotation * Angles.Euler(0f, 0f, 90f);
            }
        }
        transform.position = originalPos;
        transform.eulerAngles = originalEulerAngles;
        float smoothTime = smoothTimeCoef / MathF.Max(carSpeed, SlowestCurlSpeed);
        tempPositionForBack = MathX.SmoothDamp(_Back.position, targetPosForBack, ref velMove, smoothTime, deltaTime);
        _Back.position = tempPositionForBack;
        DrawFold();
    }

    /// <summary>Draws the paper, the flap and the shading for where <see cref="_Back"/> stands now.</summary>
    public void DrawFold()
    {
        var b3 = _Back?.localPosition ?? Vector3.Zero;
        var b = new Vector2(b3.X, b3.Y);
        var (nFlat, nFlap, hasCrease) = CurlGeometry.Fold(paperSize, b, flat, flap, crease);
        if (paperMesh != null) Fill(paperMesh, flat, nFlat, null, 0f);
        if (backMesh != null) Fill(backMesh, flap, nFlap, _Back, b3.Z);
        if (shadeMesh != null)
        {
            int n = 0;
            if (hasCrease && b.LengthSquared() > 1e-6f)
            {
                var towards = Vector2.Normalize(b) * MathF.Min(shadeWidth, b.Length() * 0.5f);
                flat[0] = crease[0]; flat[1] = crease[1]; flat[2] = crease[1] + towards; flat[3] = crease[0] + towards;
                n = 4;
            }
            Fill(shadeMesh, flat, n, _GradOutter, b3.Z + 0.005f);
        }
        HideLiftedText(b);
    }

    /// <summary>The text's triangles and their centres on the paper, taken once when the curl starts.</summary>
    private void PrepareText()
    {
        var mesh = text?.mesh;
        if (mesh == null || text == null) return;
        textAllTriangles = mesh.triangles;
        textShown = (int[])textAllTriangles.Clone();
        textCentres = new Vector2[textAllTriangles.Length / 3];
        var toEffect = text.transform.localToWorldMatrix * transform.worldToLocalMatrix;
        for (int t = 0; t < textCentres.Length; t++)
        {
            var c = (mesh.vertices[textAllTriangles[3 * t]] + mesh.vertices[textAllTriangles[3 * t + 1]] + mesh.vertices[textAllTriangles[3 * t + 2]]) / 3f;
            var p = Vector3.Transform(c, toEffect);
            textCentres[t] = new Vector2(p.X, p.Y);
        }
        mesh.triangles = textShown;
    }

    private void HideLiftedText(Vector2 b)
    {
        var mesh = text?.mesh;
        if (mesh == null || textAllTriangles == null || textShown == null || textCentres == null) return;
        for (int t = 0; t < textCentres.Length; t++)
        {
            bool lifted = CurlGeometry.Folded(textCentres[t], b);
            for (int k = 0; k < 3; k++) textShown[3 * t + k] = lifted ? 0 : textAllTriangles[3 * t + k];
        }
        mesh.version++;
    }

    /// <summary>A fan of up to <see cref="CurlGeometry.MaxCorners"/> corners facing up, its buffers made once.</summary>
    private static Mesh Polygon(string name)
    {
        int n = CurlGeometry.MaxCorners;
        var colors = new Color[n];
        Array.Fill(colors, Color.white);
        var normals = new Vector3[n];
        Array.Fill(normals, Vector3.UnitZ);
        return new Mesh { name = name, vertices = new Vector3[n], normals = normals, uv = new Vector2[n], colors = colors, triangles = new int[3 * (n - 2)] };
    }

    /// <summary>
    /// Writes the polygon (corners in the effect's plane) into <paramref name="mesh"/>, in the frame of
    /// <paramref name="frame"/> (the effect's own when null), <paramref name="lift"/> above the paper.
    /// </summary>
    private void Fill(Mesh mesh, Vector2[] corners, int count, Transform? frame, float lift)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        Matrix4x4 toFrame = Matrix4x4.Identity;
        if (frame != null && frame != transform) toFrame = transform.localToWorldMatrix * frame.worldToLocalMatrix;
        var up = Vector3.TransformNormal(Vector3.UnitZ, toFrame);
        for (int i = 0; i < verts.Length; i++)
        {
            var c = corners[Math.Min(i, Math.Max(0, count - 1))];
            verts[i] = Vector3.Transform(new Vector3(c.X, c.Y, lift), toFrame);
            mesh.normals[i] = up;
            mesh.uv[i] = c / MathF.Max(paperSize, 1e-3f);
        }
        for (int t = 0; t < CurlGeometry.MaxCorners - 2; t++)
        {
            int a = 0, b = t + 1, c = t + 2;
            if (c >= count) { tris[3 * t] = tris[3 * t + 1] = tris[3 * t + 2] = 0; continue; }
            // wound to face up from the paper, whichever way the corners run
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (Vector3.Dot(face, up) >= 0) { tris[3 * t] = a; tris[3 * t + 1] = b; tris[3 * t + 2] = c; }
            else { tris[3 * t] = a; tris[3 * t + 1] = c; tris[3 * t + 2] = b; }
        }
        mesh.version++;
    }
}
