using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>
/// The look of one pooled impact effect. Particles do not follow their object's scale, so when the effect is shown
/// this component scales them itself by the flat scale that <see cref="ImpactEffectPooler.ShowImpactEffect"/> gave it
/// (0.002 × the hit's intensity): the whole burst (spark size, speed, fall and flash) grows with the scale, as if the
/// effect were drawn at that size, and the number of sparks with its square root.
/// </summary>
public class ImpactSparks : GameBehaviour
{
    public ParticleSystem? sparks;
    public ParticleSystem? flash;
    /// <summary>Sparks of the effect at scale 1, and at the reference scale for their number.</summary>
    public int baseBurst = 24;
    public float referenceScale = 2f;
    public int maxBurst = 120;
    /// <summary>Spark speed, size and fall at scale 1 (units per second, units, units per second squared).</summary>
    public MinMax baseSpeed = new(3f, 6f);
    public MinMax baseSize = new(0.15f, 0.3f);
    public float baseGravity = -10f;
    /// <summary>The flash's size at scale 1.</summary>
    public float baseFlashSize = 1.5f;
    /// <summary>How big the burst is drawn per unit of scale (pools shown with a multiple of the intensity draw smaller).</summary>
    public float unitSize = 1f;

    /// <summary>The flat scale of the last showing.</summary>
    [NonSerialized] public float shownScale;

    protected override void OnEnable()
    {
        shownScale = MathF.Max(0f, transform.localScale.X);
        float s = shownScale * unitSize;
        if (sparks != null)
        {
            int burst = (int)MathF.Round(baseBurst * MathF.Sqrt(shownScale / MathF.Max(1e-4f, referenceScale)));
            sparks.burstCount = Math.Clamp(burst, 1, Math.Min(maxBurst, sparks.maxParticles));
            sparks.startSpeed = new MinMax(baseSpeed.min * s, baseSpeed.max * s);
            sparks.startSize = new MinMax(baseSize.min * s, baseSize.max * s);
            sparks.gravity = new Vector3(0f, baseGravity * s, 0f);
        }
        if (flash != null) flash.startSize = new MinMax(baseFlashSize * s);
    }
}
