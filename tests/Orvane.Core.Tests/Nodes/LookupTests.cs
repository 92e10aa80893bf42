/*
 * Pins the order and the filters of component and node lookups on one small tree, built anew for
 * each test. The marker values number the components in the expected search order, so a list of
 * integers shows both what was found and in which sequence. Node a1 is inactive and also carries a
 * MarkedA, which makes the default search differ from one with includeInactive set to false.
 */
using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Nodes;

public class LookupTests
{
    readonly Node root;

    // root[Marker 0, Marker 1] / a[Marker 2] / a1(inactive)[Marker 3] ; b[Marker 4]
    public LookupTests()
    {
        _ = new GameHost();
        root = Node.Create("root");
        root.AddComponent<Marker>().value = 0;
        root.AddComponent<Marker>().value = 1;
        var a = Node.Create("a", root);
        a.AddComponent<Marker>().value = 2;
        var a1 = Node.Create("a1", a);
        a1.AddComponent<Marker>().value = 3;
        a1.AddComponent<MarkedA>();
        a1.SetActive(false);
        var b = Node.Create("b", root);
        b.AddComponent<Marker>().value = 4;
    }

    [Fact]
    public void DepthFirstOwnComponentsThenChildrenInSiblingOrder()
    {
        // The 3 sits on the inactive node, so inactive nodes are included by default.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, root.GetComponentsInChildren<Marker>().Select(m => m.value));
    }

    [Fact]
    public void InactiveNodesLeftOutOnlyWhenAsked()
    {
        Assert.Equal(new[] { 0, 1, 2, 4 }, root.GetComponentsInChildren<Marker>(includeInactive: false).Select(m => m.value));
        Assert.Null(root.GetComponentInChildren<MarkedA>(includeInactive: false));
        // The search also matches by interface: MarkedA is found through IMarked.
        Assert.NotNull(root.GetComponentInChildren<IMarked>());
    }

    [Fact]
    public void UpwardStartsAtTheNodeItself()
    {
        var a1 = root.Find("a/a1")!;
        Assert.Equal(3, a1.GetComponentInParent<Marker>()!.value);
        // MarkedA sits on a1, which is no ancestor of b, so the way up from b to root doesn't meet
        // it.
        Assert.Null(root.Find("b")!.GetComponentInParent<MarkedA>());
        // Root holds two markers, and the upward search returns the first, as GetComponent does.
        Assert.Same(root.GetComponent<Marker>(), root.Find("a")!.Parent!.GetComponentInParent<Marker>());
    }

    [Fact]
    public void FindAllCoversEveryRootWithInactive()
    {
        var other = Node.Create("other");
        other.AddComponent<Marker>().value = 9;
        other.SetActive(false);
        // Roots are searched in the order they were created, so 9 comes last. An inactive root is
        // filtered below just like an inactive child.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 9 }, GameHost.Current.FindAll<Marker>().Select(m => m.value));
        Assert.Equal(new[] { 0, 1, 2, 4 }, GameHost.Current.FindAll<Marker>(includeInactive: false).Select(m => m.value));
    }

    [Fact]
    public void ChildrenByIndexNameAndPath()
    {
        Assert.Equal(2, root.ChildCount);
        Assert.Equal("b", root.GetChild(1).Name);
        Assert.Equal("root/a/a1", root.Find("a/a1")!.Path);
        Assert.Null(root.Find("a/zz"));
        Assert.Same(root.Find("a/a1"), root.FindDeep("a1"));
        // Find takes a path relative to the node, whereas FindNode starts with the root's own
        // name. FindDeep needs only the name, at any depth.
        Assert.Same(root.Find("a/a1"), GameHost.Current.FindNode("root/a/a1"));
    }
}
