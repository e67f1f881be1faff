using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>
/// The coloured tyre trail a wheel leaves after a puddle: a strip in the puddle's colour, laid for
/// <see cref="TrailDuration"/> seconds after the car touches the liquid, or until the car leaves the ground.
/// </summary>
public class TrailEmitterLiquid : TyreTrailEmitter
{
    /// <summary>Seconds a strip is laid after the car touches a puddle.</summary>
    public const float TrailDuration = 1f;

    /// <summary>One material per liquid colour index (0 red, 1 yellow, 2 blue, 3 green).</summary>
    public Material[] trailMaterials = Array.Empty<Material>();

    // A strip is laid for at least one update and the next one starts an update after it ends, so strips start at
    // least two updates apart; each fades over the decay time after its last point and is dropped at the next update.
    protected override int StripsAtOnce => (int)MathF.Ceiling(decayTime / (2f * UpdateInterval)) + 3;

    public override void UpdateTrails()
    {
        if (carDynamics == null) return;
        if (!trailing && carDynamics.onLiquid)
        {
            trailing = true;
            NewTrail(MaterialFor(carDynamics.trailColorIndex));
            Invoke(nameof(End), TrailDuration);
        }
        else if (!carDynamics.isGrounded) base.End();
        RemoveDeadTrails();
    }

    /// <summary>Stops laying the current strip.</summary>
    public override void End()
    {
        CancelInvoke(nameof(End));
        base.End();
    }

    /// <summary>The trail material of a liquid colour index; the first one for an index it has none for.</summary>
    public Material MaterialFor(int colorIndex)
    {
        if (trailMaterials.Length == 0) return fallback;
        if (colorIndex < 0 || colorIndex >= trailMaterials.Length)
        {
            Log.Warning($"{name}: no trail colour {colorIndex}; using colour 0");
            colorIndex = 0;
        }
        return trailMaterials[colorIndex] ?? fallback;
    }

    private static readonly Material fallback = new("LiquidTrail", new Color(0.8f, 0.2f, 0.2f, 0.7f)) { transparent = true };
}
