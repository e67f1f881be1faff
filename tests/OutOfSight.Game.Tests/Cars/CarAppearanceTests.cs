/*
 * Checks what a colour number does to a car's paint, body shape and headlight glass, and that the
 * body meshes and tyre marks are well placed. TemplateCar builds a drivable car from CarTemplate,
 * adds one body and runs a frame; tests then call ChangeCarMaterial and compare the materials and
 * meshes by reference. The glass changes later than the rest, so tests run the engine before
 * checking it. The menu car is assembled by hand, since ChangeCarMaterialMenu works on material
 * names instead.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>The paint, body shape and headlight glass a colour number gives the car the template builds.</summary>
[Collection("process-wide")]
public class CarAppearanceTests : IDisposable
{
    private readonly Engine engine = new();

    /// <summary>
    /// The match settings are static, so they are reset before and after each test to keep one from
    /// affecting the next.
    /// </summary>
    public CarAppearanceTests() => GameManager.ResetMatchSettings();

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    private (GameObject car, CarCustomization paint, BodyMeshes body) TemplateCar(int bodySlot = 3)
    {
        var template = CarTemplate.Build();
        var car = GameObject.Instantiate(template);
        var bodyPrefab = car.GetComponent<Player>()!.carBodyPrefab[bodySlot];
        // The body becomes a child before SetActive, so it is in place when the car is switched on
        // and runs its first frame.
        var body = GameObject.Instantiate(bodyPrefab, car.transform.position, car.transform.rotation, car.transform);
        car.SetActive(true);
        engine.RunFrames(1);
        return (car, car.GetComponent<CarCustomization>()!, body.GetComponent<BodyMeshes>()!);
    }

    private static MeshRenderer Chassis(BodyMeshes body) => body.FindMeshHolder()!;
    // the headlamps: the lights' children that cast a beam (the tail lamps beside them stay red)
    private static MeshRenderer[] Lamps(GameObject car) => car.GetComponentInChildren<Headlights_tag>(true)!.GetComponentsInChildren<Light>(true)
        .Where(l => l.type == LightType.Spot).Select(l => l.GetComponent<MeshRenderer>()!).ToArray();

    /// <summary>
    /// The rows take both ends of the range, 1 and 8, and one number between them.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void AColourNumberPicksBodyShapeNRoofPaintAndHeadlightGlassNMinusOne(int number)
    {
        var (car, paint, body) = TemplateCar();
        paint.ChangeCarMaterial(number);

        Assert.Equal(number, paint.player);
        // Shape 0 belongs to the unpainted car, so shapes are indexed by the number itself, while
        // the paint lists start at colour 1. Number 3 gives bodyMeshes[3] but
        // playerCarMaterial[2].
        Assert.Same(body.bodyMeshes[number], Chassis(body).mesh);
        Assert.Same(paint.playerCarMaterial[number - 1], body.roof!.materials[0]);
        Assert.Same(paint.carBody, Chassis(body));
        // the body wears a lighter shade of the roof's colour
        Assert.Same(paint.playerCarBodyMaterial[number - 1], Chassis(body).materials[0]);
        Assert.Equal(CarTemplate.BodyShadeOf(paint.playerCarMaterial[number - 1].color), Chassis(body).materials[0].color);
        // the glass follows 0.2 s later
        Assert.All(Lamps(car), l => Assert.NotSame(paint.playerCarLights[number - 1], l.material));
        // A wait of 0.25 s is just past the 0.2 s delay of the glass.
        engine.RunSeconds(0.25f);
        Assert.All(Lamps(car), l => Assert.Same(paint.playerCarLights[number - 1], l.material));
    }

    /// <summary>
    /// These are the neighbours of the range and a negative number. 0 is the state of an unpainted
    /// car, yet it is refused as a choice.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void AColourNumberOutsideOneToEightIsReportedAndLeavesTheCarAsItWas(int number)
    {
        var (car, paint, body) = TemplateCar();
        // The car is painted first and its glass given time to follow, so there is a complete look
        // to compare with afterwards.
        paint.ChangeCarMaterial(2);
        engine.RunSeconds(0.25f);

        paint.ChangeCarMaterial(number);
        // Without this second wait, a delayed change of the glass by the refused number would go
        // unnoticed.
        engine.RunSeconds(0.25f);

        Assert.True(engine.LogSink.Contains($"no colour number {number}", LogLevel.Error));
        Assert.Equal(2, paint.player);
        Assert.Same(body.bodyMeshes[2], Chassis(body).mesh);
        Assert.Same(paint.playerCarMaterial[1], body.roof!.materials[0]);
        Assert.Same(paint.playerCarBodyMaterial[1], Chassis(body).materials[0]);
        Assert.All(Lamps(car), l => Assert.Same(paint.playerCarLights[1], l.material));
    }

    [Fact]
    public void AnUnpaintedCarWearsTheWhitePaintAndThePlainBody()
    {
        var (_, paint, body) = TemplateCar();
        Assert.Equal(0, paint.player);
        Assert.Same(body.bodyMeshes[0], Chassis(body).mesh);
        Assert.Equal(CarTemplate.PaintMaterialName, body.roof!.materials[0].name);
        // The plain body has a material of its own, outside the eight-colour list, so no colour
        // number can stand for it.
        Assert.DoesNotContain(Chassis(body).materials[0], paint.playerCarBodyMaterial);
    }

    [Fact]
    public void EveryBodyHasNineDistinctModestShapesThatFitTheCar()
    {
        var template = CarTemplate.Build();
        foreach (var prefab in template.GetComponent<Player>()!.carBodyPrefab)
        {
            var shapes = prefab.GetComponent<BodyMeshes>()!.bodyMeshes;
            Assert.True(shapes.Length >= BodyMeshes.RequiredCount, $"{prefab.name} has {shapes.Length} shapes");
            // Shapes count as different if their vertex count, triangle count or bounding size
            // differs. Two that match in all three fail here, even if their outlines are not the
            // same.
            Assert.Equal(shapes.Length, shapes.Select(m => (m.vertices.Length, m.TriangleCount, m.bounds.size)).Distinct().Count());
            foreach (var m in shapes)
            {
                // Twelve triangles make a plain box, the simplest closed body allowed.
                Assert.True(m.TriangleCount is >= 12 and <= 1500, $"{m.name} has {m.TriangleCount} triangles");
                var size = m.bounds.size;
                // A body may be up to 15% wider and 25% longer than the car's size, while the
                // height has a fixed limit of 2.5.
                Assert.True(size.X <= CarTemplate.Size.X * 1.15f && size.Z <= CarTemplate.Size.Z * 1.25f && size.Y <= 2.5f, $"{m.name} is {size}");
                Assert.True(FacesOutwards(m), $"{m.name} is inside out");
            }
        }
    }

    // Every triangle's winding agrees with its normals, and the normals point away from the body's middle.
    private static bool FacesOutwards(Mesh m)
    {
        // Two tests are needed: a mesh with both winding and normals flipped agrees with itself,
        // and just the comparison with the middle exposes it.
        var center = m.bounds.center;
        float outwards = 0f;
        for (int s = 0; s < m.subMeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                Vector3 a = m.vertices[tris[t]], b = m.vertices[tris[t + 1]], c = m.vertices[tris[t + 2]];
                // The sum of the three corner normals is enough, as its direction matters here and
                // not its length.
                var n = m.normals[tris[t]] + m.normals[tris[t + 1]] + m.normals[tris[t + 2]];
                // The cross product of two edges points to the side from which the corners run
                // counter-clockwise, and its length is twice the triangle's area.
                var wound = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no dependable direction, so it is left out of
                // both tests.
                if (wound.LengthSquared() < 1e-12f) continue;
                // the engine's meshes wind counter-clockwise seen from the side they face
                if (Vector3.Dot(wound, n) < 0f) return false;
                // Positive when the triangle faces away from the middle. On a box 2 wide, the
                // right side has normal +X and lies 1 from the middle, adding 1; turned inwards it
                // would add -1.
                outwards += Vector3.Dot(Vector3.Normalize(n), (a + b + c) / 3f - center);
            }
        }
        // The total decides and not each triangle, because a hollow in a sound body may face the
        // middle.
        return outwards > 0f;
    }

    [Fact]
    public void AMenuCarTakesThePaintInItsWhiteSlotsAndTheWindshieldElsewhere()
    {
        var car = new GameObject("MenuCar");
        var paint = car.AddComponent<CarCustomization>();
        // The names run from Paint_1 to Paint_8, so number 5 must pick index 4.
        paint.playerCarMaterial = Enumerable.Range(1, 8).Select(i => new Material($"Paint_{i}", Color.white)).ToArray();
        paint.windShieldMaterial = new Material("Windshield", Color.white);
        var body = new GameObject("Body", car.transform).AddComponent<MeshRenderer>();
        // The slot is recognised by its material's name. Chrome stands for the other slots, which
        // take the windshield material.
        body.materials = new[] { new Material(CarCustomization.MenuPaintMaterialName, Color.white), new Material("Chrome", Color.white) };
        var wheel = new GameObject("Wheel", car.transform).AddComponent<MeshRenderer>();
        // A part without a paint slot shows that the windshield material goes there too.
        wheel.materials = new[] { new Material("Rubber", Color.black) };

        paint.ChangeCarMaterialMenu(5);

        Assert.Equal(new[] { "Paint_5", "Windshield" }, body.materials.Select(m => m.name));
        Assert.Equal(new[] { "Windshield" }, wheel.materials.Select(m => m.name));
        // Body and wheel are the two renderers under the car, and both are collected as parts.
        Assert.Equal(2, paint.carParts.Length);
    }

    [Fact]
    public void TheRearWheelsLayTheirMarksOnTheRoad()
    {
        // a floor whose top is at height 0, and the car come to rest on it
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(200f, 1f, 200f);
        // The box is 1 high and centred at -0.5, which puts its top at -0.5 + 0.5 = 0, so a height
        // above the road is simply Y.
        box.center = new Vector3(0f, -0.5f, 0f);
        var template = CarTemplate.Build();
        var car = GameObject.Instantiate(template);
        car.transform.position = new Vector3(0f, 0.5f, 0f);
        car.SetActive(true);
        // The car starts half a unit up and gets two seconds to drop and settle, because the
        // marks' height depends on how it rests.
        engine.RunSeconds(2f);
        var emitters = car.GetComponentsInChildren<TyreTrailEmitter>();
        Assert.Equal(4, emitters.Length);
        foreach (var e in emitters)
        {
            Assert.StartsWith("WheelRear", e.transform.name, StringComparison.Ordinal);
            // on the road, not under it where the road would hide the mark
            float aboveRoad = (e.parent!.position + e.offset).Y;
            // The lower bound keeps the mark from being hidden by the road, and the upper one
            // keeps it from visibly floating.
            Assert.InRange(aboveRoad, 0f, 0.05f);
        }
        Assert.All(car.GetComponentsInChildren<TrailEmitter>(), e => Assert.Same(CarTemplate.SkidMark, e.material));
    }
}
