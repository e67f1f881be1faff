using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>
/// The game's object pool: templates with, per template, a list of reusable copies (<see cref="pooledAmountInicial"/>
/// made when the pool wakes, more on demand while <see cref="willGrow"/> is set). The engine's pool does the work;
/// this class gives it the names the game's components use.
/// </summary>
public class ObjectPooler : ObjectPool
{
    /// <summary>The templates the copies are made from.</summary>
    public List<GameObject> pooledObjectsTemplates { get => Templates; set => Templates = value; }

    /// <summary>Copies made of every template when the pool wakes (20 unless the scene says otherwise).</summary>
    public int pooledAmountInicial { get => InitialAmount; set => InitialAmount = value; }

    /// <summary>Whether a new copy is made when every copy of the chosen template is in use.</summary>
    public bool willGrow { get => WillGrow; set => WillGrow = value; }

    /// <summary>The first inactive copy of a template picked at random; a new copy when all are in use and the pool
    /// may grow; none otherwise.</summary>
    public GameObject? GetPooledObject() => Take();
}
