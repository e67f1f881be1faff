using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>
/// The look of one pooled impact effect: when it is shown, its flat scale (set by
/// <see cref="ImpactEffectPooler.ShowImpactEffect"/> from the hit's intensity) decides how many sparks fly, how fast,
/// and how big the flash is. The particles themselves do not follow the object's scale.
/// </summary>
public class ImpactSparks : GameBehaviour
{
    public ParticleSystem? sparks;
    public ParticleSystem? flash;
    /// <summary>The flat scale at which the effect shows its base values.</summary>
    public float referenceScale = 2f;
    public int baseBurst = 24;
    public MinMax baseSpeed = new(3f, 8f);
    public MinMax baseFlashSize = new(1.2f);
    /// <summary>Bounds of the strength factor (scale / reference scale).</summary>
    public float minStrength = 0.2f, maxStrength = 4f;

    /// <summary>The strength of the last showing (scale over reference scale, within the bounds).</summary>
    [NonSerialized] public float strength;

    protected override void OnEnable()
    {
        strength = Math.Clamp(transform.localScale.X / MathF.Max(1e-4f, referenceScale), minStrength, maxStrength);
        float grow = MathF.Sqrt(strength);
        if (sparks != null)
        {
            sparks.burstCount = Math.Clamp((int)MathF.Round(baseBurst * strength), 1, sparks.maxParticles);
            sparks.startSpeed = new MinMax(baseSpeed.min * grow, baseSpeed.max * grow);
        }
        if (flash != null) flash.startSize = new MinMax(baseFlashSize.min * grow, baseFlashSize.max * grow);
    }
}
