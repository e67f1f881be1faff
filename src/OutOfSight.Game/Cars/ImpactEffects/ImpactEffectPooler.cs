using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>A pool of impact effects, each shown flat above the table and sized by the violence of the hit.</summary>
public class ImpactEffectPooler : ObjectPooler
{
    /// <summary>Effects are shown at this height, whatever the height of the contact.</summary>
    public const float EffectHeight = 2.2f;
    /// <summary>An effect's flat size per unit of intensity.</summary>
    public const float ScalePerIntensity = 0.002f;

    /// <summary>Takes an effect, lays it flat (a quarter turn about x), scales it to 0.002 × <paramref name="intensity"/>
    /// in its two flat axes, places it above <paramref name="position"/> at the effect height and activates it.</summary>
    public GameObject? ShowImpactEffect(Vector3 position, float intensity)
    {
        var effect = GetPooledObject();
        if (effect == null) return null;
        var t = effect.transform;
        t.localRotation = Angles.Euler(90f, 0f, 0f);
        float s = ScalePerIntensity * intensity;
        t.localScale = new Vector3(s, s, 0f);
        t.position = new Vector3(position.X, EffectHeight, position.Z);
        effect.SetActive(true);
        return effect;
    }
}
