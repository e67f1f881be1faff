using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Cars.ImpactEffects;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// The toy car template every race instantiates: a rigid body with the match, driving, bot, impact, progress,
/// paint and sound components on its root; the wheel sensor, the headlights, four wheels and the HUD as children;
/// and five bodies, one per performance tier, that <see cref="Player.SetUpPlayer"/> chooses from.
/// </summary>
public static partial class CarTemplate
{
    public const string Name = "ToyCar";
    public const string PaintMaterialName = "ToyCar_Paint_White";
    /// <summary>The car's footprint: width (x), height (y), length (z).</summary>
    public static readonly Vector3 Size = new(2f, 1.1f, 4f);
    public const float Mass = 2.8f;
    public const float AngularDrag = 3f;
    public static readonly Vector3 CenterOfMass = new(0f, -0.4f, 0f);
    /// <summary>Turning rate at the start of every turn (the lowest level's cap is 120).</summary>
    public const float DefaultRotationSpeed = 115f;
    /// <summary>Linear drag while braking: from 50 km/h to a stop in about half a second.</summary>
    public const float TireTractionBreaking = 5f;

    /// <summary>The number of bodies: levels 1 to 3 share the first, levels 4, 5 and 6 have one each, 7 and above the last.</summary>
    public const int BodyCount = 5;
    /// <summary>Body positions the performance levels 1 to 14 select (level − 3, at least 0).</summary>
    public const int BodySlots = 12;

    /// <summary>Which of the five looks the body position <paramref name="slot"/> shows.</summary>
    public static int LookOfSlot(int slot) => Math.Clamp(slot * BodyCount / BodySlots, 0, BodyCount - 1);
    /// <summary>Uniform scale of the template over the sizes below (bodies, wheels, colliders and sensor alike).</summary>
    public const float Scale = 1.5f;

    /// <summary>Builds the template (and its five body templates) in the current scene.</summary>
    public static GameObject Build()
    {
        // The car's layers, their rule and its sounds come with the game's set-up.
        GameSetup.Install();
        var car = GameObject.CreateTemplate(Name);
        car.tag = Player.Tag;
        car.layer = LayerMask.NameToLayer(Player.PlayerLayerName);

        var rb = car.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.angularDrag = AngularDrag;
        // Weighted below the wheels like a roly-poly toy: a car slides and spins but does not roll over in a turn.
        rb.centerOfMass = CenterOfMass;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var hull = car.AddComponent<BoxCollider>();
        hull.size = new Vector3(Size.X, Size.Y * 0.8f, Size.Z);
        hull.center = new Vector3(0f, Size.Y * 0.5f, 0f);
        hull.material = new PhysicMaterial("ToyCar") { dynamicFriction = 0.2f, staticFriction = 0.2f, frictionCombine = PhysicMaterialCombine.Minimum };

        car.AddComponent<NetworkView>();
        var player = car.AddComponent<Player>();
        var dynamics = car.AddComponent<CarDynamics>();
        dynamics.defaultRotationSpeed = DefaultRotationSpeed;
        dynamics.tireTractionBreaking = TireTractionBreaking;
        car.AddComponent<CarAI>();
        car.AddComponent<PlayerImpactHandler>();
        car.AddComponent<PlayerPositionHandler>();
        var paint = car.AddComponent<CarCustomization>();
        paint.playerCarMaterial = PlayersUIManager.DefaultColors.Select((c, i) => new Material($"ToyCar_Paint_{i + 1}", c)).ToArray();
        paint.playerCarBodyMaterial = PlayersUIManager.DefaultColors.Select((c, i) => new Material($"ToyCar_Body_{i + 1}", BodyShadeOf(c))).ToArray();
        paint.playerCarLights = PlayersUIManager.DefaultColors.Select((c, i) => LampGlassOf(c, i + 1)).ToArray();
        paint.playerBeamColours = PlayersUIManager.DefaultColors.Select(BeamOf).ToArray();
        paint.windShieldMaterial = glass;
        var carSFX = car.AddComponent<CarSFX>();
        CarSoundTemplate.Build(car, carSFX);
        ImpactEffectTemplates.BuildEletricSparks(car, carSFX);
        car.AddComponent<CarControls>();

        var sensor = new GameObject("WheelSensor", car.transform) { tag = Tags.Untagged, layer = car.layer };
        sensor.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.isTrigger = true;
        sensorBox.size = new Vector3(Size.X * 0.9f, 0.3f, Size.Z * 0.9f);
        sensor.AddComponent<WheelHandler>();

        BuildWheels(car);
        BuildHeadlights(car);
        BuildHud(car);
        BuildPlayerMarker(car);
        BuildMasterClientMarker(car);

        // One entry per body position the levels reach (levels 1 to 3 share the first, 14 takes the twelfth),
        // spread over the five looks so that every level has a body and faster tiers look sportier.
        player.carBodyPrefab = new GameObject[BodySlots];
        var shapes = new Mesh[BodyCount][];
        for (int tier = 0; tier < BodyCount; tier++) shapes[tier] = BodyShapes(tier);
        for (int slot = 0; slot < BodySlots; slot++) player.carBodyPrefab[slot] = BuildBody(LookOfSlot(slot), slot, shapes[LookOfSlot(slot)]);
        // The whole toy at the size the tracks are laid out for: as big as the start grid leaves room for (rows 7.25 apart, cars 4 apart).
        car.transform.localScale = new Vector3(Scale, Scale, Scale);
        return car;
    }

    /// <summary>The layer of a car in play.</summary>
    public const int PlayerLayer = 8;
    /// <summary>The layer of a respawning car: it meets the ground (the Default layer) and nothing else.</summary>
    public const int OnlyGroundContactLayer = 9;

    /// <summary>Names the two car layers and installs in <paramref name="world"/> the rule that a respawning car touches only the ground.</summary>
    public static void DefineLayers(PhysicsWorld world)
    {
        LayerMask.Define(Player.PlayerLayerName, PlayerLayer);
        LayerMask.Define(Player.GhostLayerName, OnlyGroundContactLayer);
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
            if (layer != PhysicsWorld.DefaultLayer) world.SetLayerCollision(OnlyGroundContactLayer, layer, false);
    }

    private static readonly Material tyre = new("ToyCar_Tyre", new Color(0.08f, 0.08f, 0.09f));
    private static readonly Material hub = new("ToyCar_Hub", new Color(0.75f, 0.75f, 0.78f));
    private static readonly Material glass = new("ToyCar_Glass", new Color(0.55f, 0.75f, 0.85f, 0.85f));
    private static readonly Material lampGlass = new("ToyCar_Lamp", new Color(1f, 0.96f, 0.8f)) { emissionColor = new Color(1f, 0.95f, 0.75f) };

    private static void BuildWheels(GameObject car)
    {
        float x = Size.X * 0.5f - 0.1f, z = Size.Z * 0.32f, r = 0.42f;
        var wheelMesh = MeshBuilder.Combine(
            new MeshPart(MeshBuilder.Cylinder(r, 0.36f, 20), Matrix4x4.CreateRotationZ(MathF.PI / 2f), 0),
            new MeshPart(MeshBuilder.Cylinder(r * 0.55f, 0.38f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f), 1));
        (string name, float px, float pz, bool rear)[] wheels =
        {
            ("WheelFrontLeft", -x, z, false), ("WheelFrontRight", x, z, false),
            ("WheelRearLeft", -x, -z, true), ("WheelRearRight", x, -z, true),
        };
        foreach (var (name, px, pz, rear) in wheels)
        {
            var w = new GameObject(name, car.transform);
            w.transform.localPosition = new Vector3(px, r, pz);
            var mr = w.AddComponent<MeshRenderer>();
            mr.mesh = wheelMesh;
            mr.materials = new[] { tyre, hub };
            if (rear) AddTyreTrails(w, r);
        }
    }

    /// <summary>Skid marks: worn rubber, mostly opaque, fading over a few seconds; a mid grey that reads lighter than the near-black asphalt and darker than road paint and lit roads.</summary>
    public static readonly Material SkidMark = new("ToyCar_SkidMark", new Color(0.24f, 0.23f, 0.22f, 0.7f)) { transparent = true, unlit = true, castShadows = false };
    /// <summary>Liquid trails by the puddle's colour index: 0 red, 1 yellow, 2 blue, 3 green.</summary>
    public static readonly Material[] LiquidTrails =
    {
        new("ToyCar_Trail_Red", new Color(0.85f, 0.12f, 0.10f, 0.8f)) { transparent = true, unlit = true, castShadows = false },
        new("ToyCar_Trail_Yellow", new Color(0.95f, 0.80f, 0.10f, 0.8f)) { transparent = true, unlit = true, castShadows = false },
        new("ToyCar_Trail_Blue", new Color(0.15f, 0.35f, 0.90f, 0.8f)) { transparent = true, unlit = true, castShadows = false },
        new("ToyCar_Trail_Green", new Color(0.15f, 0.70f, 0.20f, 0.8f)) { transparent = true, unlit = true, castShadows = false },
    };
    /// <summary>Width of a tyre mark, in the car's units before its scale (about the tyre's own width).</summary>
    public const float TyreMarkWidth = 0.3f;
    public const float SkidMarkDecay = 4f;
    public const float LiquidTrailDecay = 2.5f;

    /// <summary>Height of the hull's underside over the car's floor, before the scale (the hull box Build makes).</summary>
    private static float HullBottom => Size.Y * 0.5f - Size.Y * 0.8f * 0.5f;

    // Both marks follow the tyre's contact point, a hair above the road. The car rides on its hull's underside, not on the
    // bottom of its tyres (they dip a little into the road), so the road lies at the hull's underside.
    private static void AddTyreTrails(GameObject wheel, float radius)
    {
        var contact = new GameObject("TyreContact", wheel.transform);
        float road = HullBottom - radius;   // the wheel's centre sits a radius above the car's floor
        contact.transform.localPosition = new Vector3(0f, road + 0.01f, 0f);
        var skid = Shape(wheel.AddComponent<TrailEmitter>(), contact.transform, SkidMarkDecay, roughness: 6, softSourceEnd: false);
        skid.material = SkidMark;
        var liquid = Shape(wheel.AddComponent<TrailEmitterLiquid>(), contact.transform, LiquidTrailDecay, roughness: 10, softSourceEnd: true);
        liquid.trailMaterials = LiquidTrails;
    }

    private static T Shape<T>(T emitter, Transform contact, float decayTime, int roughness, bool softSourceEnd) where T : TyreTrailEmitter
    {
        emitter.parent = contact;
        emitter.width = TyreMarkWidth * Scale;
        emitter.decayTime = decayTime;
        emitter.roughness = roughness;
        emitter.softSourceEnd = softSourceEnd;
        return emitter;
    }

    /// <summary>The headlight glass of colour number <paramref name="number"/>: the colour lightened, glowing in it.</summary>
    private static Material LampGlassOf(Color c, int number) =>
        new($"ToyCar_Lamp_{number}", Color.Lerp(c, Color.white, 0.55f)) { emissionColor = Color.Lerp(c, Color.white, 0.35f) };

    /// <summary>A body in a player's colour: a third of the way to white, so the roof's full colour still stands out on it.</summary>
    public static Color BodyShadeOf(Color c) => Color.Lerp(c, Color.white, 0.35f);

    /// <summary>A headlamp beam in a player's colour: the colour at full brightness, a fifth of the way to white so it still lights the road.</summary>
    public static Color BeamOf(Color c)
    {
        float top = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var full = top > 0 ? new Color(c.r / top, c.g / top, c.b / top) : Color.white;
        return Color.Lerp(full, Color.white, 0.2f);
    }

    /// <summary>Red tail-lamp lenses that glow by themselves, and the dim red light they throw on the road behind.</summary>
    public static readonly Material TailLampGlass = new("ToyCar_TailLamp", new Color(0.9f, 0.1f, 0.08f)) { emissionColor = new Color(0.95f, 0.08f, 0.05f) };
    public static readonly Color TailGlowColour = new(1f, 0.12f, 0.08f);

    /// <summary>
    /// The car's lights, switched on and off together under the <see cref="Headlights_tag"/> child: two headlamps
    /// (glass and a spot beam each, both in the player's colour once painted) and, at the back, two red tail lamps
    /// with a small red glow.
    /// </summary>
    private static void BuildHeadlights(GameObject car)
    {
        var lights = new GameObject("Headlights", car.transform);
        lights.AddComponent<Headlights_tag>();
        lights.transform.localPosition = new Vector3(0f, 0.55f, Size.Z * 0.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            var lamp = new GameObject(side < 0 ? "LampLeft" : "LampRight", lights.transform);
            lamp.transform.localPosition = new Vector3(side * Size.X * 0.32f, 0f, 0.02f);
            lamp.transform.localRotation = Angles.Euler(12f, 0f, 0f);
            var mr = lamp.AddComponent<MeshRenderer>();
            mr.mesh = MeshBuilder.Box(new Vector3(0.4f, 0.2f, 0.08f));
            mr.material = lampGlass;
            mr.castShadows = false;
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Spot;
            light.color = new Color(1f, 0.95f, 0.8f);
            light.intensity = 3f;
            light.range = 35f;
            light.spotAngle = 55f;
        }
        // the tail lamps sit on the car's back, a car length behind the headlamps
        var tailLampMesh = MeshBuilder.Box(new Vector3(0.42f, 0.18f, 0.08f));
        foreach (var side in new[] { -1f, 1f })
        {
            var lamp = new GameObject(side < 0 ? "TailLampLeft" : "TailLampRight", lights.transform);
            lamp.transform.localPosition = new Vector3(side * Size.X * 0.34f, 0f, -Size.Z - 0.02f);
            var mr = lamp.AddComponent<MeshRenderer>();
            mr.mesh = tailLampMesh;
            mr.material = TailLampGlass;
            mr.castShadows = false;
        }
        var glow = new GameObject("TailGlow", lights.transform);
        glow.transform.localPosition = new Vector3(0f, 0.1f, -Size.Z - 0.8f);
        var red = glow.AddComponent<Light>();
        red.type = LightType.Point;
        red.color = TailGlowColour;
        red.intensity = 1.2f;
        red.range = 6f;
    }

    private static void BuildHud(GameObject car) => HudBuilder.BuildCarHud(car);

    /// <summary>Radius of the halo on the road around a human car, in the car's units (a little over half the longest body).</summary>
    public const float MarkerHaloRadius = 2.3f;
    /// <summary>Radius of the number pin's disc, in the car's units.</summary>
    public const float MarkerPinRadius = 1.1f;
    /// <summary>Height of the pin's digit, in the car's units.</summary>
    public const float MarkerDigitHeight = 1.3f;
    private static readonly Material markerDigit = new("PlayerMarker_Digit", Color.white) { unlit = true, castShadows = false };

    // The marker of a human car: the halo lies on the road under the car; the pin (disc, point and digit, drawn in the
    // pin's local x-y plane facing its -z) is turned to the camera by the marker itself.
    private static void BuildPlayerMarker(GameObject car)
    {
        var root = new GameObject("PlayerMarker", car.transform);
        var marker = root.AddComponent<PlayerMarker>();

        var halo = new GameObject("Halo", root.transform);
        halo.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.mesh = MeshBuilder.Cylinder(MarkerHaloRadius, 0.02f, 32);
        haloRenderer.castShadows = false;
        haloRenderer.receiveShadows = false;

        var pin = new GameObject("Pin", root.transform);
        var facing = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var pinRenderer = pin.AddComponent<MeshRenderer>();
        pinRenderer.mesh = MeshBuilder.Combine(
            new MeshPart(MeshBuilder.Cylinder(MarkerPinRadius, 0.1f, 28), facing, 0),
            new MeshPart(MeshBuilder.Box(new Vector3(MarkerPinRadius, MarkerPinRadius, 0.1f)),
                Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, -MarkerPinRadius * 0.95f, 0.01f), 0),
            new MeshPart(MeshBuilder.Cylinder(MarkerPinRadius * 1.12f, 0.06f, 28), facing * Matrix4x4.CreateTranslation(0f, 0f, 0.05f), 1));
        pinRenderer.castShadows = false;
        pinRenderer.receiveShadows = false;

        var digit = new GameObject("Digit", pin.transform);
        digit.transform.localPosition = new Vector3(0f, 0f, -0.08f);
        var digitRenderer = digit.AddComponent<MeshRenderer>();
        digitRenderer.material = markerDigit;
        digitRenderer.castShadows = false;
        digitRenderer.receiveShadows = false;

        marker.halo = haloRenderer;
        marker.pin = pin.transform;
        marker.pinDisc = pinRenderer;
        marker.digit = digitRenderer;
        marker.digitMeshes = new Mesh[CarCustomization.ColourCount];
        for (int n = 1; n <= marker.digitMeshes.Length; n++) marker.digitMeshes[n - 1] = SegmentDigit(n, MarkerDigitHeight);
        // The pin floats above the roof and clear of the car in the car's scale.
        marker.pinHeight = 3f * Scale;
        marker.pinOffset = (Size.Z * 0.5f + MarkerPinRadius * 1.4f) * Scale;
    }

    private static readonly Material masterClientGold = new("ToyCar_MasterClient", new Color(1f, 0.77f, 0.16f)) { castShadows = false };

    /// <summary>Online: a small gold crown on the roof of the master client's own car, hidden until the race controller shows it.</summary>
    private static void BuildMasterClientMarker(GameObject car)
    {
        var crown = new GameObject("MasterClientMarker", car.transform);
        crown.transform.localPosition = new Vector3(0f, Size.Y + 0.45f, -0.2f);
        const float radius = 0.5f, band = 0.22f, spike = 0.42f;
        var parts = new List<MeshPart> { new(MeshBuilder.Cylinder(radius, band, 20), Matrix4x4.Identity, 0) };
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            parts.Add(new MeshPart(MeshBuilder.Cone(0.16f, spike, 8),
                Matrix4x4.CreateTranslation(MathF.Sin(a) * radius * 0.8f, (band + spike) * 0.5f, MathF.Cos(a) * radius * 0.8f), 0));
        }
        var renderer = crown.AddComponent<MeshRenderer>();
        renderer.mesh = MeshBuilder.Combine(parts);
        renderer.material = masterClientGold;
        renderer.castShadows = false;
        crown.SetActive(false);
        car.GetComponent<CarDynamics>()!.masterClient = crown;
    }

    // Seven-segment digits: a top, b upper right, c lower right, d bottom, e lower left, f upper left, g middle.
    private static readonly string[] digitSegments = { "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg" };

    /// <summary>The digit <paramref name="n"/> (1 to 8) in flat segments <paramref name="height"/> tall, in the x-y plane.</summary>
    public static Mesh SegmentDigit(int n, float height)
    {
        float w = height * 0.58f, t = height * 0.17f, depth = 0.04f;
        float x = (w - t) * 0.5f, y = (height - t) * 0.5f;
        // A one is a single bar, set in the middle of the pin.
        float shift = n == 1 ? -x : 0f;
        var parts = new List<MeshPart>();
        foreach (char segment in digitSegments[n - 1])
        {
            var (cx, cy, horizontal) = segment switch
            {
                'a' => (0f, y, true),
                'g' => (0f, 0f, true),
                'd' => (0f, -y, true),
                'b' => (x, y * 0.5f, false),
                'c' => (x, -y * 0.5f, false),
                'e' => (-x, -y * 0.5f, false),
                _ => (-x, y * 0.5f, false),
            };
            var size = horizontal ? new Vector3(w, t, depth) : new Vector3(t, y + t, depth);
            parts.Add(new MeshPart(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(cx + shift, cy, 0f), 0));
        }
        var mesh = MeshBuilder.Combine(parts);
        mesh.name = $"Digit_{n}";
        return mesh;
    }
}
