using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Props;

/// <summary>
/// Copies of a prop a launcher throws, made when the track is set up and kept switched off until thrown. A thrown copy
/// switches itself off again after its lifetime, the moment it would otherwise have been destroyed, and is thrown anew
/// later; the physics layer keeps its body and shapes meanwhile, so a race throws props without making objects. Only
/// when every copy is in the air is another one made.
/// </summary>
public sealed class ThrownPropPool
{
    private readonly GameObject template;
    private readonly Transform? parent;
    private readonly List<ThrownProp> copies;

    /// <summary>Makes <paramref name="count"/> switched-off copies of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public ThrownPropPool(GameObject template, int count, Transform? parent)
    {
        this.template = template;
        this.parent = parent;
        copies = new List<ThrownProp>(Math.Max(1, count));
        for (int i = 0; i < count; i++) copies.Add(Make());
    }

    /// <summary>Copies made so far, thrown or not.</summary>
    public int Count => copies.Count;

    /// <summary>A copy placed at <paramref name="position"/>, switched on, that switches off after <paramref name="lifetime"/> seconds.</summary>
    public GameObject Throw(Vector3 position, Quaternion rotation, float lifetime)
    {
        ThrownProp? free = null;
        foreach (var c in copies)
            if (!c.gameObject.activeSelf && !c.gameObject.IsDestroyed) { free = c; break; }
        if (free == null) { free = Make(); copies.Add(free); }
        var go = free.gameObject;
        go.transform.position = position;
        go.transform.rotation = rotation;
        go.SetActive(true);
        free.SwitchOffIn(lifetime);
        return go;
    }

    private ThrownProp Make()
    {
        var go = GameObject.Instantiate(template, parent);
        go.SetActive(false);
        return go.AddComponent<ThrownProp>();
    }
}

/// <summary>Switches a thrown prop off once its time is up.</summary>
public sealed class ThrownProp : GameBehaviour
{
    public void SwitchOffIn(float seconds)
    {
        CancelInvoke(nameof(SwitchOff));
        Invoke(nameof(SwitchOff), seconds);
    }

    public void SwitchOff() => gameObject.SetActive(false);
}
