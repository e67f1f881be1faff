namespace OutOfSight.Platform.Core;

/// <summary>
/// Reusable copies of one or more templates. When the pool wakes it makes <see cref="InitialAmount"/>
/// inactive copies of every template under itself; <see cref="Take"/> picks a template at random and
/// hands out its first inactive copy, making a new one when all are in use and the pool may grow.
/// </summary>
public class ObjectPool : GameBehaviour
{
    public List<GameObject> Templates = new();
    public int InitialAmount = 20;
    public bool WillGrow = true;

    [NonSerialized] private List<List<GameObject>> copies = new();

    public IReadOnlyList<IReadOnlyList<GameObject>> Copies => copies;

    protected override void Awake() => Fill();

    /// <summary>Makes the initial copies; called when the pool wakes, again only after templates change.</summary>
    public void Fill()
    {
        while (copies.Count < Templates.Count)
        {
            var list = new List<GameObject>(InitialAmount);
            var template = Templates[copies.Count];
            copies.Add(list);
            for (int i = 0; i < InitialAmount; i++) list.Add(MakeCopy(template));
        }
    }

    private GameObject MakeCopy(GameObject template)
    {
        var go = GameObject.Instantiate(template, transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>The first inactive copy of a randomly chosen template, or null when all are in use and the pool cannot grow.</summary>
    public GameObject? Take()
    {
        if (Templates.Count == 0) { Log.Warning($"{name}: the pool has no templates"); return null; }
        Fill();
        int t = Engine.Random.Range(0, Templates.Count);
        var list = copies[t];
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.IsDestroyed) { list[i] = go = MakeCopy(Templates[t]); }
            if (!go.activeSelf) return go;
        }
        if (!WillGrow) return null;
        var extra = MakeCopy(Templates[t]);
        list.Add(extra);
        return extra;
    }
}
