using System.Globalization;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.BotBench;

/// <summary>
/// Rides on a human car and books every contact that costs it integrity by what it hit: the track's edge objects,
/// guard rails, a prop (by its name), a ball or a marble, loose objects; and counts the contacts with bots (no damage,
/// but a push). The damage of a contact is reckoned as the impact rules reckon it.
/// </summary>
public sealed class DamageProbe : GameBehaviour
{
    public readonly Dictionary<string, (int hits, float damage)> bySource = new(StringComparer.Ordinal);
    public int carContacts;
    /// <summary>Edge hits soon (under 1 s) after a contact with another car, and how far off the centre line edge hits happen.</summary>
    public int edgeHitsAfterCarContact, edgeHitsInCurves;
    public readonly List<float> edgeHitOffsets = new();
    private PlayerImpactHandler? impacts;
    private OutOfSight.Game.Tracks.BezierPath? path;
    private float lastCarContact = -10f;

    protected override void Start()
    {
        impacts = GetComponent<PlayerImpactHandler>();
        path = FindObjectOfType<OutOfSight.Game.Tracks.TrackPath>()?.path;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (impacts == null || impacts.carIsImune || impacts.integrityProgressorDisplayOfThisPlayer == null) return;
        var other = collision.gameObject;
        if (other.CompareTag(Player.Tag)) { carContacts++; lastCarContact = Time.GameTime; return; }
        float intensity = collision.relativeVelocity.LengthSquared();
        float factor;
        if (other.CompareTag(PlayerImpactHandler.TinyObjectsTag)) factor = 0.1f;
        else if (other.CompareTag(PlayerImpactHandler.MediumObjectsTag)) factor = 1f;
        else if (other.CompareTag(PlayerImpactHandler.MarbleBallTag)) { factor = 1f; intensity = PlayerImpactHandler.BallIntensity; }
        else if (other.CompareTag(PlayerImpactHandler.BallTag)) { factor = 3f; intensity = PlayerImpactHandler.BallIntensity; }
        else if (other.CompareTag(PlayerImpactHandler.FixedObstaclesTag)) factor = 3f;
        else return;
        float damage = impacts.dmgCoef * factor * intensity;
        var key = $"{other.tag}:{SourceName(other)}";
        if (key.Contains(":edge ", StringComparison.Ordinal) && path != null)
        {
            if (Time.GameTime - lastCarContact < 1f) edgeHitsAfterCarContact++;
            var p = transform.position;
            float d = path.GetClosestDistanceAlongPath(p);
            var centre = path.GetPointAtDistance(d);
            var dir = path.GetDirectionAtDistance(d);
            var left = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(dir, System.Numerics.Vector3.UnitY));
            edgeHitOffsets.Add(System.Numerics.Vector3.Dot(p - centre, left));
            var ahead = path.GetDirectionAtDistance(d + 25f);
            if (System.Numerics.Vector3.Dot(dir, ahead) < 0.94f) edgeHitsInCurves++;
        }
        var (hits, total) = bySource.GetValueOrDefault(key);
        bySource[key] = (hits + 1, total + damage);
    }

    /// <summary>
    /// The autopilot's driver with the fields named in BOTBENCH_STYLE overridden ("lineOffset=0,wander=0.5,lapseRate=0"),
    /// to see which trait of a driver costs the integrity.
    /// </summary>
    private static AutopilotStyle Restyled(AutopilotStyle s)
    {
        var spec = Environment.GetEnvironmentVariable("BOTBENCH_STYLE");
        if (string.IsNullOrEmpty(spec)) return s;
        object boxed = s;
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            var field = typeof(AutopilotStyle).GetField(kv[0]);
            if (field == null || kv.Length != 2) { Console.Error.WriteLine($"BOTBENCH_STYLE: '{part}' names no field"); continue; }
            if (kv[1].StartsWith('*')) field.SetValue(boxed, Convert.ChangeType(Convert.ToSingle(field.GetValue(boxed), CultureInfo.InvariantCulture) * float.Parse(kv[1][1..], CultureInfo.InvariantCulture), field.FieldType, CultureInfo.InvariantCulture));
            else field.SetValue(boxed, Convert.ChangeType(kv[1], field.FieldType, CultureInfo.InvariantCulture));
        }
        return (AutopilotStyle)boxed;
    }

    /// <summary>The name of the thing hit: the edge style or rail for the course's own objects, else the prop's root.</summary>
    private static string SourceName(GameObject go)
    {
        var t = go.transform;
        while (t.parent != null && t.parent.name is not ("Props" or "TrackEdges" or "Track")) t = t.parent;
        return t.parent?.name == "TrackEdges" ? "edge " + t.name : t.name;
    }

    /// <summary>Missions with the autopilot on one track, one per seed; prints the end of each and where the human car's integrity went.</summary>
    public static int RunMissions(string track, int seeds, int firstSeed)
    {
        var totals = new Dictionary<string, (int hits, float damage)>(StringComparer.Ordinal);
        int wrecked = 0, carHits = 0, afterCar = 0, inCurves = 0;
        var offsets = new List<float>();
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            using var engine = new Engine();
            var options = LaunchOptions.Parse(new[] { "--headless", "--mode", "mission", "--autopilot", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--track", track }, out var error);
            var session = options == null ? null : MatchSession.Create(engine, options, out error);
            if (session == null) { Console.Error.WriteLine($"BotBench: {error}"); return 2; }
            engine.RunFrames(1);
            DamageProbe? probe = null;
            foreach (var car in GameObject.FindObjectsOfType<CarAI>())
                if (!car.isThisCarAI)
                {
                    probe = car.gameObject.AddComponent<DamageProbe>();
                    var controls = car.GetComponent<CarControls>();
                    if (controls != null && controls.hasStyle) controls.SetStyle(Restyled(controls.style));
                }
            var result = session.RunHeadless();
            var human = probe?.GetComponent<PlayerImpactHandler>();
            bool humanWrecked = human != null && human.integrityOfCar <= 0f;
            if (humanWrecked) wrecked++;
            Console.WriteLine($"seed {seed}: {result.Summary}  human integrity {human?.integrityOfCar:0.0}");
            if (probe == null) continue;
            carHits += probe.carContacts;
            afterCar += probe.edgeHitsAfterCarContact; inCurves += probe.edgeHitsInCurves; offsets.AddRange(probe.edgeHitOffsets);
            Console.WriteLine($"  style: lane {probe.GetComponent<CarControls>()!.style.lineOffset:0.0} wander {probe.GetComponent<CarControls>()!.style.wander:0.0} corner {probe.GetComponent<CarControls>()!.style.cornerSpeed:0.00} lapses {probe.GetComponent<CarControls>()!.style.lapseRate:0.00}/s; edge hits {probe.edgeHitOffsets.Count}");
            foreach (var (k, v) in probe.bySource)
            {
                var (h, d) = totals.GetValueOrDefault(k);
                totals[k] = (h + v.hits, d + v.damage);
            }
        }
        Console.WriteLine($"{track}: human car wrecked in {wrecked} of {seeds} missions; {carHits} contacts with other cars");
        Console.WriteLine($"  edge hits: {offsets.Count}, {afterCar} within 1 s of a car contact, {inCurves} in curves; off the centre line at the hit: " +
                          string.Join(" ", offsets.GroupBy(o => (int)MathF.Round(o / 2) * 2).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}")));
        foreach (var (k, v) in totals.OrderByDescending(kv => kv.Value.damage))
            Console.WriteLine($"  {k,-40} hits {v.hits,5}  damage {v.damage,7:0.0}  ({v.damage / seeds:0.0} a mission)");
        return 0;
    }
}
