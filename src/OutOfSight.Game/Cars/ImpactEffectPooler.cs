using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Cars;

/// <summary>A pool of effect objects: <see cref="pooledAmountInicial"/> copies of each template, more on demand while <see cref="willGrow"/>.</summary>
public class ObjectPooler : ObjectPool
{
    public List<GameObject> pooledObjectsTemplates { get => Templates; set => Templates = value; }
    public int pooledAmountInicial { get => InitialAmount; set => InitialAmount = value; }
    public bool willGrow { get => WillGrow; set => WillGrow = value; }

    /// <summary>The first inactive copy of a template picked at random; a new copy when all are busy and the pool may grow.</summary>
    public GameObject? GetPooledObject() => Take();
}

/// <summary>Spark effects laid flat at a contact, sized by the violence of the hit.</summary>
public class ImpactEffectPooler : ObjectPooler
{
    /// <summary>Effects stand at this height above the table, whatever the contact's height.</summary>
    public const float EffectHeight = 2.2f;
    public const float ScalePerIntensity = 0.002f;
    private static readonly Quaternion Flat = Angles.Euler(90f, 0f, 0f);

    public GameObject? ShowImpactEffect(Vector3 position, float intensity)
    {
        var effect = GetPooledObject();
        if (effect == null) return null;
        effect.transform.localRotation = Flat;
        float s = ScalePerIntensity * intensity;
        effect.transform.localScale = new Vector3(s, s, 0f);
        effect.transform.position = new Vector3(position.X, EffectHeight, position.Z);
        if (effect.activeSelf) effect.SetActive(false);
        effect.SetActive(true);
        return effect;
    }
}

public class ImpactEffectPoolerWeak : ImpactEffectPooler { }
public class ImpactEffectPoolerMedium : ImpactEffectPooler { }
public class ImpactEffectPoolerStrong : ImpactEffectPooler { }
public class ImpactEffectPoolerCamShredder : ImpactEffectPooler { }
