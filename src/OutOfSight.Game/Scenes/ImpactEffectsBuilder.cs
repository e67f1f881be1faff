using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// Builds the three impact-spark pools of a track scene (weak, medium, strong): a burst of rays in the effect's
/// x-y plane, which the pool lays flat on the table, shown briefly and then handed back to its pool.
/// </summary>
public static class ImpactEffectsBuilder
{
    public const int PoolSize = 20;
    public const float EffectSeconds = 0.25f;
    private const int Rays = 8;

    public static void Build()
    {
        BuildPool<ImpactEffectPoolerWeak>("ImpactEffectPoolerWeak", new Color(1f, 0.95f, 0.75f), 0.6f);
        BuildPool<ImpactEffectPoolerMedium>("ImpactEffectPoolerMedium", new Color(1f, 0.75f, 0.25f), 0.8f);
        BuildPool<ImpactEffectPoolerStrong>("ImpactEffectPoolerStrong", new Color(1f, 0.45f, 0.15f), 1f);
    }

    private static T BuildPool<T>(string name, Color color, float rayLength) where T : ImpactEffectPooler, new()
    {
        var template = GameObject.CreateTemplate(name + "Effect");
        var burst = new GameObject("Burst", template.transform);
        var parts = new MeshPart[Rays];
        for (int i = 0; i < Rays; i++)
        {
            float length = i % 2 == 0 ? rayLength : rayLength * 0.6f;
            var ray = MeshBuilder.Box(new Vector3(length, 0.07f, 0.01f));
            parts[i] = new MeshPart(ray, Matrix4x4.CreateTranslation(length * 0.5f, 0f, 0f) * Matrix4x4.CreateRotationZ(MathF.PI * 2f * i / Rays), 0);
        }
        var renderer = burst.AddComponent<MeshRenderer>();
        renderer.mesh = MeshBuilder.Combine(parts);
        renderer.material = new Material(name, color) { emissionColor = color, castShadows = false };
        template.AddComponent<TimedDeactivation>().seconds = EffectSeconds;

        var poolObject = new GameObject(name);
        poolObject.SetActive(false);
        var pool = poolObject.AddComponent<T>();
        pool.pooledObjectsTemplates.Add(template);
        pool.pooledAmountInicial = PoolSize;
        pool.willGrow = true;
        poolObject.SetActive(true);
        return pool;
    }
}
