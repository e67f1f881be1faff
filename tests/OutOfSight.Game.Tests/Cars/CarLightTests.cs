/*
 * Builds a car from the real template, paints it for a player and checks the lights: headlamp
 * beams take the player's hue while the tail lamps stay red. Beams finds the spot lights below the
 * headlights object, and HueOf lets a tinted beam be compared with the full player colour. After
 * painting, the tests run the engine for a quarter of a second before they read the lights. Player
 * numbers start at 1.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>The car's lights at night: headlamp beams in the player's colour and red tail lamps that glow, under the headlights' switch.</summary>
[Collection("process-wide")]
public class CarLightTests : IDisposable
{
    private readonly Engine engine = new();

    public CarLightTests() => GameManager.ResetMatchSettings();

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    private GameObject Car()
    {
        // Works on a copy of the template. It is activated and given one frame, so its components
        // have started before a test uses them.
        var car = GameObject.Instantiate(CarTemplate.Build());
        car.SetActive(true);
        engine.RunFrames(1);
        return car;
    }

    /// <summary>
    /// Inactive children are searched too, so the beams are found even when the headlights are
    /// switched off. The type filter is needed because the red tail glow, a point light, hangs
    /// below the same object.
    /// </summary>
    private static Light[] Beams(GameObject car) =>
        car.GetComponentInChildren<Headlights_tag>(true)!.GetComponentsInChildren<Light>(true).Where(l => l.type == LightType.Spot).ToArray();

    /// <summary>
    /// Returns hue in degrees from 0 up to 360 and saturation from 0 to 1. Greys have no hue and
    /// return zeros, which also avoids dividing by zero. The strongest channel picks the sector:
    /// (1, 0.5, 0) gives h = 0.5, so hue 30 and saturation 1.
    /// </summary>
    private static (float hue, float saturation) HueOf(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        if (d <= 0) return (0, 0);
        float h = max == c.r ? (c.g - c.b) / d % 6 : max == c.g ? (c.b - c.r) / d + 2 : (c.r - c.g) / d + 4;
        // Adding 360 before the remainder lifts negative hues: (1, 0, 0.5) gives h = -0.5, so -30,
        // which becomes 330.
        return ((h * 60 + 360) % 360, d / max);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void EachHeadlampBeamShinesInThePlayersColourOnceTheGlassIsPainted(int number)
    {
        var car = Car();
        var paint = car.GetComponent<CarCustomization>()!;
        // Read before painting, so the last check can show that the paint changed the beams and
        // that they did not merely start out right.
        var before = Beams(car).Select(b => b.color).ToArray();

        paint.ChangeCarMaterial(number);
        engine.RunSeconds(0.25f);

        var beams = Beams(car);
        Assert.Equal(2, beams.Length);
        // Player numbers count from 1 and the colour array from 0, so player 1 is entry 0.
        var (hue, _) = HueOf(PlayersUIManager.DefaultColors[number - 1]);
        foreach (var beam in beams)
        {
            // the player's hue, clearly tinted, and bright enough to light the road
            var (beamHue, saturation) = HueOf(beam.color);
            Assert.True(MathF.Abs(beamHue - hue) < 2f, $"{beam.name} shines at hue {beamHue:0}, the player's colour is at {hue:0}");
            Assert.True(saturation >= 0.25f, $"{beam.name} is nearly white ({beam.color})");
            Assert.True(MathF.Max(beam.color.r, MathF.Max(beam.color.g, beam.color.b)) > 0.95f);
            Assert.True(beam.intensity > 0 && beam.range > 10, $"{beam.name} lights too little");
        }
        Assert.NotEqual(before, beams.Select(b => b.color).ToArray());
    }

    [Fact]
    public void EveryPlayerHasABeamColourOfHisOwn()
    {
        var paint = Car().GetComponent<CarCustomization>()!;
        Assert.Equal(CarCustomization.ColourCount, paint.playerBeamColours.Length);
        // Distinct drops repeated colours, so a count that is still complete means that no two
        // players share one.
        Assert.Equal(CarCustomization.ColourCount, paint.playerBeamColours.Distinct().Count());
    }

    [Fact]
    public void TheTailLampsGlowRedAtTheBackAndKeepTheirRedWhenTheCarIsPainted()
    {
        var car = Car();
        var paint = car.GetComponent<CarCustomization>()!;
        paint.ChangeCarMaterial(3);
        engine.RunSeconds(0.25f);

        var lights = car.GetComponentInChildren<Headlights_tag>(true)!;
        // Leaves out renderers whose own object carries a light; what remains must be exactly the
        // two tail lamps.
        var tail = lights.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GetComponent<Light>() == null).ToArray();
        Assert.Equal(2, tail.Length);
        foreach (var lamp in tail)
        {
            // The dot product is the distance along the car's forward axis, negative behind it.
            // Lamps must lie more than 0.4 of the car's length back, and beams as far to the
            // front.
            Assert.True(Vector3.Dot(car.transform.forward, lamp.transform.position - car.transform.position) < -CarTemplate.Size.Z * 0.4f, $"{lamp.name} is not at the back");
            var m = lamp.material;
            // Compares the reference, not the colour: painting must leave the template's own glass
            // on the lamp, not a copy or another material.
            Assert.Same(CarTemplate.TailLampGlass, m);
            Assert.True(m.emissionColor.r > 0.5f && m.emissionColor.g < 0.2f * m.emissionColor.r && m.emissionColor.b < 0.2f * m.emissionColor.r, $"{m.name} does not glow red");
        }
        foreach (var beam in Beams(car))
            Assert.True(Vector3.Dot(car.transform.forward, beam.transform.position - car.transform.position) > CarTemplate.Size.Z * 0.4f, $"{beam.name} is not at the front");
        // the red glow they throw behind the car
        var glow = Assert.Single(lights.GetComponentsInChildren<Light>(true), l => l.type == LightType.Point);
        Assert.True(glow.color.r > 0.8f && glow.color.g < 0.3f && glow.color.b < 0.3f);
        // The limit is half the car's length here, further back than the 0.4 asked of the lamps.
        Assert.True(Vector3.Dot(car.transform.forward, glow.transform.position - car.transform.position) < -CarTemplate.Size.Z * 0.5f);
    }
}
