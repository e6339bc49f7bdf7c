/*
 * Checks how a scene's object tree is searched, ordered and re-parented. Most tests build the
 * small Tree below and compare a lookup with the exact objects its fields hold, so identity and
 * order both count. A TestEngine is made before the first object, because objects are constructed
 * without naming an engine and still turn up in its Roots. The remaining tests build their own
 * objects to cover sibling moves, refused operations and what survives a scene load.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class HierarchyTests
{
    /// <summary>
    /// root [Marker]
    ///   a (inactive) [Probe a]
    ///     a1 [Probe a1]
    ///   b [Marker]
    ///     b1 [Probe b1]
    ///   c [Probe c]
    /// </summary>
    private sealed class Tree
    {
        public readonly SceneObject root, a, b;
        public readonly Probe pa, pa1, pb1, pc;
        public readonly Marker rootMarker, bMarker;

        public Tree()
        {
            // The order of these statements is the sibling order under root (a, b, c) that the
            // tests expect; moving one changes their results.
            root = new SceneObject("root");
            rootMarker = root.AddComponent<Marker>();
            pa = Probe.On("a", null, root.transform);
            a = pa.gameObject;
            pa1 = Probe.On("a1", null, a.transform);
            b = SceneObject.Create("b", root.transform);
            bMarker = b.AddComponent<Marker>();
            pb1 = Probe.On("b1", null, b.transform);
            pc = Probe.On("c", null, root.transform);
            // Only a itself is switched off; a1 is inactive merely because its parent is, which
            // lets the tests tell the two cases apart.
            a.SetActive(false);
        }
    }

    [Fact]
    public void Lookups_below_an_object_go_depth_first_in_sibling_order_and_skip_inactive_objects_unless_asked()
    {
        using var t = new TestEngine();
        var tree = new Tree();

        // Root has no Probe and a is skipped together with a1 below it, so the first hit is b1,
        // deeper down than c.
        Assert.Same(tree.pb1, tree.root.GetComponentInChildren<Probe>());
        Assert.Same(tree.pa, tree.root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(new[] { tree.pb1, tree.pc }, tree.root.GetComponentsInChildren<Probe>());
        // Depth-first puts a1 before b1 and c; going level by level would give a, c, a1, b1.
        Assert.Equal(new[] { tree.pa, tree.pa1, tree.pb1, tree.pc }, tree.root.GetComponentsInChildren<Probe>(includeInactive: true));
        // The object searched from gets no exception: a carries a Probe, but it is inactive, so
        // nothing is found.
        Assert.Null(tree.a.GetComponentInChildren<Probe>());
        Assert.Same(tree.pa1, tree.a.transform.GetChild(0).gameObject.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(tree.rootMarker, tree.root.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void Lookups_above_an_object_start_at_the_object_and_take_the_nearest()
    {
        using var t = new TestEngine();
        var tree = new Tree();

        Assert.Same(tree.pb1, tree.pb1.GetComponentInParent<Probe>());
        Assert.Same(tree.bMarker, tree.pb1.GetComponentInParent<Marker>());
        // c has no Marker of its own, so the search climbs to root; from b1 it stopped at b, one
        // step up.
        Assert.Same(tree.rootMarker, tree.pc.GetComponentInParent<Marker>());
        Assert.Null(tree.root.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Children_keep_creation_order()
    {
        using var t = new TestEngine();
        var tree = new Tree();

        Assert.Equal(new[] { "a", "b", "c" }, tree.root.transform.Children.Select(c => c.name));
        Assert.Equal(new[] { 0, 1, 2 }, tree.root.transform.Children.Select(c => c.GetSiblingIndex()));
    }

    /// <summary>
    /// The index is the place the child ends up at once it has been taken out of the list. For (1,
    /// 2), removing x1 leaves x0 x2 x3, and putting it back at 2 gives x0 x2 x1 x3. Targets outside
    /// the list are clamped: 99 acts as 3 and -5 as 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "x3 x0 x1 x2")]
    [InlineData(0, 3, "x1 x2 x3 x0")]
    [InlineData(1, 2, "x0 x2 x1 x3")]
    [InlineData(2, 1, "x0 x2 x1 x3")]
    [InlineData(1, 1, "x0 x1 x2 x3")]
    [InlineData(0, 99, "x1 x2 x3 x0")]
    [InlineData(2, -5, "x2 x0 x1 x3")]
    public void SetSiblingIndex_moves_a_child_among_its_siblings(int from, int to, string expected)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("parent").transform;
        var kids = Enumerable.Range(0, 4).Select(i => Probe.On($"x{i}", null, parent)).ToArray();

        kids[from].transform.SetSiblingIndex(to);

        Assert.Equal(expected, string.Join(" ", parent.Children.Select(c => c.name)));
        Assert.Equal(expected.Split(' ').ToList().IndexOf($"x{from}"), kids[from].transform.GetSiblingIndex());
        // The parent has no Probe, so the first hit is its first child: lookups must follow the
        // new order, not the creation order.
        Assert.Equal(expected.Split(' ')[0], parent.gameObject.GetComponentInChildren<Probe>()!.name);
    }

    [Fact]
    public void Root_objects_have_a_sibling_order_too()
    {
        using var t = new TestEngine();
        var first = new SceneObject("first");
        var second = new SceneObject("second");

        second.transform.SetAsFirstSibling();

        Assert.Equal(0, second.transform.GetSiblingIndex());
        Assert.Equal(1, first.transform.GetSiblingIndex());
        Assert.Equal(new[] { second, first }, t.Engine.Roots);
    }

    [Fact]
    public void Finding_by_name_and_tag_sees_only_active_objects_in_hierarchy_order()
    {
        using var t = new TestEngine();
        var tree = new Tree();
        tree.b.tag = "Goal";
        tree.pc.tag = "Goal";
        tree.a.tag = "Goal";

        // The tagged a is left out because it is inactive. The tag of c was set through its Probe,
        // yet the lookup returns the object.
        Assert.Equal(new[] { tree.b, tree.pc.gameObject }, Objects.FindWithTag("Goal"));
        Assert.Same(tree.b, Objects.Find("b"));
        Assert.Null(Objects.Find("a1"));
        // The path is relative to the transform searched from, with a slash between levels, so
        // root's own name is not part of it.
        Assert.Same(tree.pb1.transform, tree.root.transform.Find("b/b1"));
    }

    [Fact]
    public void A_component_belongs_to_one_object()
    {
        using var t = new TestEngine();
        var marker = new SceneObject("one").AddComponent<Marker>();

        Assert.Throws<InvalidOperationException>(() => new SceneObject("two").AddComponent(marker));
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_descendant()
    {
        using var t = new TestEngine();
        var tree = new Tree();

        Assert.Throws<InvalidOperationException>(() => tree.root.transform.SetParent(tree.pb1.transform));
        // The refused call must leave the tree as it was, with root still at the top.
        Assert.Null(tree.root.transform.parent);
    }

    [Fact]
    public void Children_of_an_object_kept_across_loads_stay_with_the_kept_objects_when_moved_to_the_root()
    {
        using var t = new TestEngine();
        SceneObject? holder = null, carried = null, inner = null;
        t.Engine.RegisterScene("A", () =>
        {
            holder = new SceneObject("holder");
            SceneManager.DontDestroyOnLoad(holder);
            carried = new SceneObject("carried");
            inner = SceneObject.Create("inner", carried.transform);
            // Only holder was marked as kept. The move under it has to carry that over to carried
            // and also to inner, which was already attached one level further down.
            carried.transform.SetParent(holder.transform);
        });
        t.Engine.RegisterScene("B", () => { });
        t.Engine.LoadSceneNow("A");
        t.Engine.LoadSceneNow("B");

        inner!.transform.SetParent(null);

        Assert.Contains(inner, t.Engine.Roots);
        Assert.False(inner.IsMissing());
        // The first load of B ended scene A's objects; this second one would end inner too if
        // moving it to the root had handed it to scene B.
        t.Engine.LoadSceneNow("B");
        Assert.Contains(inner, t.Engine.Roots);
        Assert.False(inner.IsMissing());
    }
}
