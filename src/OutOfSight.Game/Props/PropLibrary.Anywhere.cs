/*
 * Builds the marble run, xylophone, cone, cardboard box and chalk, each from a PropBuilder and a
 * PropPlacement, and returns the root object. A builder makes a tagged root, hangs painted meshes
 * on it, then adds colliders sized by hand to match, so a change to a mesh size needs the same
 * change in its collider. Only the cone, the chalk sticks and the marble template get a Body; the
 * rest stay where they are placed. The marble run also wires a spawner, a chute and a gate
 * together, and xylophones share one lazily made set of clips.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Game.Props.PropBuilder;

namespace OutOfSight.Game.Props;

/// <summary>Objects any room may hold: the marble run, the xylophone, cones, boxes, chalk.</summary>
public static partial class PropLibrary
{
    private static GameObject MarbleRun(PropBuilder b, PropPlacement at)
    {
        // a tower that releases glass marbles down a chute; a gate at its foot holds each marble, then rolls it onto the road
        float s = at.scale;
        var go = b.Root("MarbleRun", at.position, at.rotation, Fixed);
        var frame = b.Paint("MarbleRun", Tint(at, "#F4C21B"));
        float height = 24 * s;
        b.Part(go, "Tower", MeshBuilder.Box(new Vector3(8, height, 8)), frame, new Vector3(0, height / 2, 0));
        Box(go, new Vector3(0, height / 2, 0), new Vector3(8, height, 8));
        // Height is dropped so that distance and direction are measured along the floor; the
        // chute's tilt is worked out separately as slope.
        var toRoad = at.roadPoint - at.position; toRoad.Y = 0;
        float dist = toRoad.Length();
        // At a distance of 1 or less the direction is meaningless, and at 0 the division would
        // give NaN, so the chute then points along +Z.
        var chuteDir = dist > 1 ? toRoad / dist : Vector3.UnitZ;
        // At 40 units from the road this gives 34, and the gate at chuteLength + 3 stands at 37,
        // three short of the road point. Below 16 units the minimum of 10 takes over and the gate
        // stays 13 units out.
        float chuteLength = MathF.Max(10f, dist - 6f);
        // X comes first in Atan2 because yaw is measured from +Z: a road lying along +X gives 90
        // degrees.
        float yaw = MathF.Atan2(chuteDir.X, chuteDir.Z) * OutOfSight.Platform.Mathematics.Angles.Rad2Deg;
        // The drop runs from the tower top to 3 units above the floor. With height 24 and length
        // 34 that is atan(21 / 34), about 32 degrees.
        float slope = MathF.Atan2(height - 3, chuteLength) * OutOfSight.Platform.Mathematics.Angles.Rad2Deg;
        var chute = new GameObject("Chute", go.transform) { tag = Tags.MarbleTrack };
        // This is a world position, halfway between the two end heights: (24 + 3) / 2 = 13.5 at
        // scale 1.
        chute.transform.position = at.position + chuteDir * (chuteLength / 2 + 2) + new Vector3(0, (height + 3) / 2, 0);
        chute.transform.rotation = Euler(slope, yaw, 0);
        var chuteMat = b.Paint("Chute", Color.FromHex("#E23B3B"));
        b.Part(chute, "Floor", MeshBuilder.Box(new Vector3(4, 0.5f, chuteLength + 2)), chuteMat, Vector3.Zero);
        b.Part(chute, "WallL", MeshBuilder.Box(new Vector3(0.5f, 1.6f, chuteLength + 2)), chuteMat, new Vector3(-2, 0.8f, 0));
        b.Part(chute, "WallR", MeshBuilder.Box(new Vector3(0.5f, 1.6f, chuteLength + 2)), chuteMat, new Vector3(2, 0.8f, 0));
        // Floor and walls get separate boxes because one box round the chute would fill the
        // channel. They sit in the chute's local space and so tilt with it.
        Box(chute, Vector3.Zero, new Vector3(4, 0.5f, chuteLength + 2));
        Box(chute, new Vector3(-2, 0.8f, 0), new Vector3(0.5f, 1.6f, chuteLength + 2));
        Box(chute, new Vector3(2, 0.8f, 0), new Vector3(0.5f, 1.6f, chuteLength + 2));

        var spawner = new GameObject("MarbleSpawner", go.transform);
        // Marbles appear 3 units above the tower top and 3 towards the road, still over the
        // tower's 8 by 8 footprint.
        spawner.transform.position = at.position + new Vector3(0, height + 3, 0) + chuteDir * 3;
        var sp = spawner.AddComponent<MarbleBallSpawner>();
        sp.marblePrefab = MarbleTemplate(b);
        sp.amount = at.count > 0 ? at.count : 12;
        sp.interval = 6f;
        sp.timeToMarbleWaitForNextImpulser = 12f;

        var gate = new GameObject("MarbleGate", go.transform);
        gate.transform.position = at.position + chuteDir * (chuteLength + 3) + new Vector3(0, 1.2f, 0);
        gate.transform.rotation = Yaw(yaw);
        // A trigger rather than a solid box, so marbles can roll into the gate and be handled by
        // the component below.
        Box(gate, Vector3.Zero, new Vector3(4, 3, 3), trigger: true);
        Kinematic(gate);
        var imp = gate.AddComponent<MarbleImpuseTrigger>();
        imp.willStopTheMarble = true;
        imp.timeToWait = 1f;
        imp.impulse = 6f;
        return go;
    }

    /// <summary>
    /// Makes the one marble that the spawner uses as its prefab. The collider radius equals the
    /// mesh radius of 0.5, so change both together.
    /// </summary>
    private static GameObject MarbleTemplate(PropBuilder b)
    {
        var t = TemplateRoot("Marble", Tags.MarbleBall);
        Visual(t, MeshBuilder.Sphere(0.5f, 20, 12), new Material("Marble_Glass", new Color(0.3f, 0.6f, 1f, 0.7f)) { transparent = true });
        Sphere(t, Vector3.Zero, 0.5f);
        Body(t, 1f, 0.1f, 0.05f);
        var pc = t.AddComponent<MarbleBallPhysicsCustomization>();
        pc.diameter = 2.4f;
        pc.density = 1.2f;
        pc.polishment = 1f;
        pc.bounciness = 0.4f;
        t.AddComponent<MarbleBall>();
        var rolling = Sound(t, "Rolling", GameSounds.MarbleRoll, loop: true);
        var movement = Sound(t, "Movement", GameSounds.MarbleRoll, loop: true);
        // The impact source starts without a clip; MarbleAudio receives the three candidate clips
        // below instead.
        var impact = Sound(t, "Impact", null, loop: false);
        var audio = t.AddComponent<MarbleAudio>();
        audio.rollingAudioSource = rolling;
        audio.movementAudioSource = movement;
        audio.impactAudioSource = impact;
        audio.plasticImpact = GameSounds.MarbleHits[0];
        audio.metalImpact = GameSounds.MarbleHits[1];
        audio.concreteImpact = GameSounds.MarbleHits[2];
        return t;
    }

    /// <summary>
    /// Puts a source on its own child object. Looping sources start at once but at volume 0, so
    /// they stay inaudible until their volume is raised.
    /// </summary>
    private static AudioSource Sound(GameObject under, string name, AudioClip? clip, bool loop)
    {
        var go = new GameObject(name, under.transform);
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        src.volume = 0;
        src.spatialBlend = 1;
        src.playOnAwake = loop;
        return src;
    }

    /// <summary>
    /// MIDI note numbers of the C major scale from C5 to C6. The array's length also caps the
    /// number of bars.
    /// </summary>
    private static readonly float[] xylophoneNotes = { 72, 74, 76, 77, 79, 81, 83, 84 };
    /// <summary>
    /// Synthesised on first use, once even if several threads ask, and then shared by every
    /// xylophone. Clip i belongs to note i and bar i.
    /// </summary>
    private static readonly Lazy<AudioClip[]> xylophoneClips = new(() => xylophoneNotes.Select((n, i) =>
    {
        var buf = new SynthBuffer(0.9f);
        float f = Synth.MidiToHz(n);
        buf.Tone(0, 0.85f, f, 0.6f, Wave.Sine, attack: 0.002f, decay: 0.25f);
        // A quieter overtone at 3.9 times the note that dies away sooner, giving the start of the
        // sound its bright knock.
        buf.Tone(0, 0.4f, f * 3.9f, 0.15f, Wave.Sine, attack: 0.001f, decay: 0.06f);
        return buf.Normalize(0.8f).ToClip($"xylophone_{i}");
    }).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    private static GameObject Xylophone(PropBuilder b, PropPlacement at)
    {
        // rainbow bars laid across the road, each a trigger that plays its note when a car drives onto it
        var go = b.Root("Xylophone", at.roadPoint, at.roadRotation, Tags.Untagged);
        // A count of zero or less means all eight bars; 20 is cut to 8, since there is no clip
        // beyond that.
        int n = at.count > 0 ? Math.Min(at.count, xylophoneNotes.Length) : 8;
        var colors = new[] { "#E23B3B", "#F28A1C", "#F4C21B", "#3FB24F", "#2FB5C9", "#2F6BDE", "#8C4FD1", "#E05BB5" };
        for (int i = 0; i < n; i++)
        {
            var bar = new GameObject($"Bar {i + 1}", go.transform);
            // Centres the row on the road point: eight bars run from -9.1 to 9.1, each 2 deep with
            // a gap of 0.6.
            bar.transform.localPosition = new Vector3(0, 0.08f, (i - (n - 1) / 2f) * 2.6f);
            // Higher notes get shorter bars, from 20 down to 14.4 for the eighth.
            float len = 20f - i * 0.8f;
            b.Part(bar, "Key", MeshBuilder.RoundedBox(new Vector3(len, 0.16f, 2f), 0.06f), b.Paint("XylophoneBar", Color.FromHex(colors[i % colors.Length])), Vector3.Zero);
            // The trigger reaches 2 units above the bar's centre, far taller than the thin key, so
            // a car passing over it overlaps it. The key has no solid collider.
            Box(bar, new Vector3(0, 1f, 0), new Vector3(len, 2f, 2f), trigger: true);
            var src = bar.AddComponent<AudioSource>();
            src.clip = xylophoneClips.Value[i];
            src.spatialBlend = 0.5f;
            bar.AddComponent<XilophoneNotes>();
        }
        return go;
    }

    private static GameObject Cone(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Cone", at.position, at.rotation, Medium);
        var orange = b.Paint("Cone", Tint(at, "#F2661C"));
        b.Part(go, "Base", MeshBuilder.Box(new Vector3(4, 0.4f, 4) * s), orange, new Vector3(0, 0.2f * s, 0));
        b.Part(go, "Cone", MeshBuilder.Cone(1.6f * s, 5 * s, 16), orange, new Vector3(0, 2.9f * s, 0));
        b.Part(go, "Stripe", MeshBuilder.Cylinder(1.05f * s, 0.8f * s, 16), b.Paint("ConeStripe", Color.FromHex("#FFFFFF")), new Vector3(0, 3.3f * s, 0));
        // One box from the floor to 5.4 covers base and cone; it is 3.2 wide against the base's 4.
        Box(go, new Vector3(0, 2.7f * s, 0), new Vector3(3.2f, 5.4f, 3.2f) * s);
        Body(go, 0.6f);
        go.AddComponent<GravityModifier>();
        return go;
    }

    private static GameObject CardboardBox(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("CardboardBox", at.position, at.rotation, Fixed);
        var size = new Vector3(36, 24, 28) * s;
        b.Part(go, "Box", MeshBuilder.Box(size), b.Paint("Cardboard", Tint(at, "#C69C6D"), ProceduralTexture.Paper, 0.05f), new Vector3(0, size.Y / 2, 0));
        // The tape is 0.2 longer than the box is deep, so its ends show past both edges.
        b.Part(go, "Tape", MeshBuilder.Box(new Vector3(5, 0.1f, 28.2f) * s), b.Paint("Tape", Color.FromHex("#D9C9A6")), new Vector3(0, size.Y + 0.05f, 0));
        Box(go, new Vector3(0, size.Y / 2, 0), size);
        return go;
    }

    private static GameObject Chalk(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Chalk", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        for (int i = 0; i < n; i++)
        {
            // The offset is turned by the placement's rotation so that the whole row follows it.
            // The height of 0.8 is the stick's radius, which rests it on the floor; odd sticks
            // shift 2 units and each turns 41 degrees further.
            var go = b.Root("ChalkStick", at.position + Vector3.Transform(new Vector3(i * 2.4f, 0.8f, (i % 2) * 2f) * at.scale, at.rotation), at.rotation * Yaw(i * 41), Small, group.transform);
            b.Part(go, "Stick", MeshBuilder.Cylinder(0.8f * at.scale, 7 * at.scale, 12), b.Paint("ChalkStick", at.color ?? Color.FromHex(i % 3 == 0 ? "#FFFFFF" : i % 3 == 1 ? "#FFD6E8" : "#D6F0FF"), ProceduralTexture.Chalk), Vector3.Zero, Euler(90, 0, 0));
            // Axis 2 is Z, matching the mesh, which the 90 degree turn lays down along Z.
            Capsule(go, Vector3.Zero, 0.8f * at.scale, 7 * at.scale, 2);
            Body(go, 0.1f);
        }
        return group;
    }
}
