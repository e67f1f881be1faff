/*
 * Checks how GameObject.Instantiate copies a tree of objects and the references held by its
 * components. Linker carries the references; each test wires them up, makes a copy, and compares
 * identities with Assert.Same. A reference that points inside the copied tree must lead to its
 * counterpart in the copy, while one that points outside must still lead to the same object.
 */
using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Core;

public sealed class Linker : GameBehaviour
{
    /// <summary>
    /// The fields cover the shapes a reference can take: an object, a transform, another component,
    /// a list and an array.
    /// </summary>
    public GameObject? Target;
    public Transform? Marker;
    public Linker? Peer;
    public List<GameObject> Items = new();
    public Transform[] Points = Array.Empty<Transform>();
    public int Awakes;
    protected override void Awake() => Awakes++;
}

public class TemplateTests
{
    [Fact]
    public void InstantiateRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        using var engine = new Engine();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("car");
        var body = new GameObject("body", template.transform);
        var wheel = new GameObject("wheel", body.transform);
        var link = template.AddComponent<Linker>();
        var wheelLink = wheel.AddComponent<Linker>();
        link.Target = outside;
        link.Marker = wheel.transform;
        link.Peer = wheelLink;
        link.Items = new List<GameObject> { body, outside };
        link.Points = new[] { wheel.transform, outside.transform };
        // Adding a component to a template does not run Awake, so the count is 0 here and becomes
        // 1 on the copy alone.
        Assert.Equal(0, link.Awakes);
        Assert.False(template.activeInHierarchy);

        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var c = copy.GetComponent<Linker>()!;
        var copyWheel = copy.transform.Find("body/wheel")!;
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(1, c.Awakes);
        Assert.Same(outside, c.Target);
        Assert.Same(copyWheel, c.Marker);
        Assert.Same(copyWheel.GetComponent<Linker>(), c.Peer);
        Assert.Same(copy.transform.Find("body")!.gameObject, c.Items[0]);
        Assert.Same(outside, c.Items[1]);
        // The list must be a new one, or adding to the copy's list would also change the
        // template's.
        Assert.NotSame(link.Items, c.Items);
        Assert.Same(copyWheel, c.Points[0]);
        Assert.Same(outside.transform, c.Points[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Same(wheel.transform, link.Marker);
        Assert.Equal(0, link.Awakes);
    }

    [Fact]
    public void InstantiateCopiesARuntimeObjectUnderAParent()
    {
        using var engine = new Engine();
        var ui = new GameObject("panel");
        var marker = new GameObject("marker");
        marker.transform.SetParent(ui.transform);
        var l = marker.AddComponent<Linker>();
        l.Marker = marker.transform;
        var copy = GameObject.Instantiate(marker, ui.transform);
        Assert.Same(ui.transform, copy.transform.parent);
        Assert.Same(copy.transform, copy.GetComponent<Linker>()!.Marker);
        // The copy joins the marker it came from under the panel, which makes two children.
        Assert.Equal(2, ui.transform.childCount);
    }
}
