using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>A place in the menus: the views it shows, the game events that lead elsewhere and where back goes.</summary>
public sealed class UiGraphNode
{
    public string name;
    /// <summary>Views (category, name) shown while the node is current.</summary>
    public readonly List<(string category, string view)> views = new();
    /// <summary>Game event name to the node it leads to.</summary>
    public readonly Dictionary<string, string> transitions = new();
    /// <summary>Where back (cancel, the "Back" event) goes; null goes to the node visited before.</summary>
    public string? backNode;

    public UiGraphNode(string name) { this.name = name; }

    public UiGraphNode ShowsView(string category, string view) { views.Add((category, view)); return this; }
    public UiGraphNode On(string gameEvent, string toNode) { transitions[gameEvent] = toNode; return this; }
}

/// <summary>The nodes of a menu and the game events that move between them from anywhere.</summary>
public sealed class UiGraph
{
    public readonly List<UiGraphNode> nodes = new();
    /// <summary>Game events that lead to a node from whichever node is current.</summary>
    public readonly Dictionary<string, string> globalTransitions = new();
    public string? startNode;

    public UiGraphNode AddNode(string name)
    {
        var n = new UiGraphNode(name);
        nodes.Add(n);
        startNode ??= name;
        return n;
    }

    public UiGraphNode? Node(string name)
    {
        foreach (var n in nodes) if (n.name == name) return n;
        return null;
    }
}

/// <summary>
/// Moves through a <see cref="UiGraph"/>: entering a node hides the views of the node left (those the new one does
/// not show) and shows its own. Game events follow the current node's transitions, then the graph's global ones;
/// "Back" and cancel go back.
/// </summary>
public sealed class UiGraphController : GameBehaviour
{
    public const string BackEvent = "Back";

    public UiGraph graph = new();
    /// <summary>Cancel from the keyboard or a controller goes back while no widget used it.</summary>
    public bool backOnCancel = true;
    public UiEvent<string> onNodeChanged = new();

    [NonSerialized] private readonly List<string> history = new();
    [NonSerialized] private string? current;
    [NonSerialized] private Action<GameObject?>? cancelHandler;

    public string? currentNodeName => current;
    public UiGraphNode? currentNode => current == null ? null : graph.Node(current);

    protected override void OnEnable()
    {
        cancelHandler ??= _ => { if (backOnCancel) GoBack(); };
        Engine.GetSystem<UiSystem>().onCancel.AddListener(cancelHandler);
    }

    protected override void OnDisable()
    {
        if (cancelHandler != null) Engine.GetSystem<UiSystem>().onCancel.RemoveListener(cancelHandler);
    }

    protected override void Start()
    {
        if (current == null && graph.startNode != null) GoToNode(graph.startNode);
    }

    protected override void OnCloned(Component source)
    {
        UiEventCloning.CloneEvents(source, this);
        cancelHandler = null;
        current = null;
    }

    /// <summary>Makes a node current; false (and a logged warning) when the graph has no such node.</summary>
    public bool GoToNode(string nodeName, bool remember = true)
    {
        var next = graph.Node(nodeName);
        if (next == null) { Log.Warning($"UI graph has no node '{nodeName}'"); return false; }
        var old = currentNode;
        if (old != null)
            foreach (var (c, v) in old.views)
                if (!next.views.Contains((c, v))) UiViews.Hide(c, v);
        foreach (var (c, v) in next.views) UiViews.Show(c, v);
        if (remember && current != null && current != nodeName) history.Add(current);
        current = nodeName;
        onNodeChanged.Invoke(nodeName);
        return true;
    }

    /// <summary>Back to the node's back target, or the node visited before; false when there is nowhere to go.</summary>
    public bool GoBack()
    {
        var node = currentNode;
        if (node?.backNode != null) return GoToNode(node.backNode, remember: false);
        if (history.Count == 0) return false;
        var prev = history[^1];
        history.RemoveAt(history.Count - 1);
        return GoToNode(prev, remember: false);
    }

    internal bool HandleGameEvent(string gameEvent)
    {
        if (!IsActiveAndEnabled) return false;
        if (gameEvent == BackEvent) return GoBack();
        var node = currentNode;
        if (node != null && node.transitions.TryGetValue(gameEvent, out var to)) return GoToNode(to);
        if (graph.globalTransitions.TryGetValue(gameEvent, out var g)) return GoToNode(g);
        return false;
    }
}
