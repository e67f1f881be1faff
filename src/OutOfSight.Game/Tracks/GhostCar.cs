using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// The ghost of the best lap in time attack: the player's car is recorded lap after lap (poses at 30 Hz); the best
/// lap recorded on the track is kept in the data folder and replayed, in step with the player's lap timer, as a
/// translucent copy of the car's body without a collider. A lap that beats the ghost replaces it. The preference
/// "GhostEnabled" (1 unless set to 0) turns the ghost off.
/// </summary>
public class GhostCar : GameBehaviour
{
    public const string GhostEnabledKey = "GhostEnabled";
    public const float Opacity = 0.55f;
    public static readonly Color Tint = new(0.55f, 0.9f, 1f);

    /// <summary>Turns the ghost off for this run only (the command line's --no-ghost), leaving the stored preference alone.</summary>
    public static bool offForThisRun;

    public static bool EnabledSetting => !offForThisRun && PlayerPrefs.GetInt(GhostEnabledKey, 1) != 0;

    /// <summary>The track (its day scene name) whose ghost this is; nothing is loaded or stored while it is empty.</summary>
    public string track = "";
    /// <summary>Where the ghost files are; null: the data folder's ghost folder.</summary>
    public string? folder;
    /// <summary>The car recorded, and its race progress (found as the first car of the race when not set).</summary>
    [NonSerialized] public Transform? target;
    [NonSerialized] public PlayerPositionHandler? progress;
    /// <summary>The lap replayed, null while none is stored.</summary>
    [NonSerialized] public GhostLap? best;
    /// <summary>The translucent car, made from the recorded car's look once there is a lap to replay.</summary>
    [NonSerialized] public GameObject? ghostObject;

    [NonSerialized] private readonly GhostRecorder recorder = new();
    [NonSerialized] private GhostLap? spare;
    [NonSerialized] private bool loaded, begun;
    [NonSerialized] private GameManager? race;

    private string Folder => folder ?? GhostFile.DefaultFolder;

    protected override void LateUpdate()
    {
        if (string.IsNullOrEmpty(track)) return;
        if (!loaded) { loaded = true; best = GhostFile.Load(Folder, track); }
        if (!FindCar()) return;
        var lapProgress = progress!;
        if (!begun && lapProgress.lap >= 1) { begun = true; recorder.Begin(PoseOf(target!)); }
        if (recorder.Recording) recorder.Add(lapProgress.lapTime, PoseOf(target!));
        Replay(lapProgress.lap >= 1 ? lapProgress.lapTime : 0f);
    }

    private bool FindCar()
    {
        if (target != null && progress != null) return true;
        race ??= FindObjectOfType<GameManager>();
        if (race == null || race.allCarsInThisRace.Count == 0 || race.allCarsInThisRace[0] == null) return false;
        var car = race.allCarsInThisRace[0];
        target = car.transform;
        progress = car.playerPositionHandler;
        return progress != null;
    }

    /// <summary>A lap was counted at the start line, <paramref name="lapTime"/> seconds long: it becomes the ghost when it beats it, and the next lap is recorded.</summary>
    public void OnLapCompleted(float lapTime)
    {
        if (string.IsNullOrEmpty(track) || !FindCar()) return;
        if (!loaded) { loaded = true; best = GhostFile.Load(Folder, track); }
        var pose = PoseOf(target!);
        var done = recorder.Finish(lapTime, pose, spare);
        if (done != null && (best == null || lapTime < best.lapTime))
        {
            spare = best;
            best = done;
            GhostFile.Save(Folder, track, best);
        }
        else if (done != null) spare = done;
        begun = true;
        recorder.Begin(pose);
    }

    /// <summary>Puts the ghost where the best lap was <paramref name="t"/> seconds in; hidden once that lap is over.</summary>
    public void Replay(float t)
    {
        if (best == null || best.poses.Count < 2) { ghostObject?.SetActive(false); return; }
        if (ghostObject == null && (ghostObject = BuildLook()) == null) return;
        if (t > best.Duration) { ghostObject.SetActive(false); return; }
        best.Sample(t, out var pose);
        ghostObject.transform.SetPositionAndRotation(pose.position, pose.rotation);
        if (!ghostObject.activeSelf) ghostObject.SetActive(true);
    }

    private static GhostPose PoseOf(Transform t) => new(t.position, t.rotation);

    /// <summary>
    /// A copy of the car's visible meshes (body and wheels, not the lamps) placed as they sit on the car, each with a
    /// translucent, shadowless copy of its materials; no collider, no body. Null while the car shows nothing.
    /// </summary>
    private GameObject? BuildLook()
    {
        if (target == null) return null;
        var renderers = target.gameObject.GetComponentsInChildren<MeshRenderer>();
        var root = new GameObject("GhostCar");
        root.SetActive(false);
        Matrix4x4.Invert(target.localToWorldMatrix, out var toCar);
        int parts = 0;
        foreach (var r in renderers)
        {
            if (r.mesh == null || !r.enabled || !r.gameObject.activeInHierarchy || UnderLamps(r.transform)) continue;
            var part = new GameObject(r.gameObject.name, root.transform);
            Matrix4x4.Decompose(r.transform.localToWorldMatrix * toCar, out var scale, out var rotation, out var position);
            part.transform.localPosition = position;
            part.transform.localRotation = rotation;
            part.transform.localScale = scale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.castShadows = false;
            copy.receiveShadows = false;
            var materials = new Material[r.materials.Length];
            for (int i = 0; i < materials.Length; i++) materials[i] = Translucent(r.materials[i]);
            copy.materials = materials;
            parts++;
        }
        if (parts == 0) { Destroy(root); return null; }
        return root;
    }

    private bool UnderLamps(Transform t)
    {
        // the lamps, and the player's marker (a ghost is nobody's car)
        for (var p = t; p != null && p != target; p = p.parent)
            if (p.GetComponent<Cars.Headlights_tag>() != null || p.GetComponent<Cars.PlayerMarker>() != null) return true;
        return false;
    }

    public static Material Translucent(Material m)
    {
        var c = m.Clone();
        c.name = m.name + "_Ghost";
        var tinted = new Color(m.color.r * 0.3f + Tint.r * 0.7f, m.color.g * 0.3f + Tint.g * 0.7f, m.color.b * 0.3f + Tint.b * 0.7f, Opacity);
        c.color = tinted;
        c.emissionColor = new Color(0.3f, 0.55f, 0.7f);
        c.transparent = true;
        c.castShadows = false;
        return c;
    }
}
