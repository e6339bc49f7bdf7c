/*
 * Checks how Objects.Instantiate turns a Template into live objects. A template holds a factory
 * that builds a new tree on each call; the instance is then placed under its parent, and only
 * after that do its components awaken. The tests watch this order from inside Awake, through a
 * Probe hook or a Journal, and compare the resulting poses with values worked out by hand.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class TemplateTests
{
    /// <summary>
    /// Turned, scaled and moved so that mixing up local and world values shows. Local (1, 0, 0) is
    /// scaled to (2, 0, 0), turned to (0, 2, 0) and lands at (5, 0, 1).
    /// </summary>
    private static Transform MovedParent()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(5, -2, 1);
        parent.rotation = Rotation.AngleAxis(90, Vector3.UnitZ);
        parent.localScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void Instantiate_places_a_fresh_tree_under_the_parent_before_its_components_awaken()
    {
        using var t = new TestEngine();
        var parent = MovedParent();
        var awakeSaw = new List<(Vector3 position, Quaternion rotation, Transform? parent, Vector3 childPosition)>();
        var shell = new Template("shell", () =>
        {
            var root = new SceneObject("shell");
            var probe = root.AddComponent<Probe>();
            // The hook is set after AddComponent and reads a child that is created later still, so
            // it works only if Awake waits until the factory has returned.
            probe.onAwake = p => awakeSaw.Add((p.transform.position, p.transform.rotation, p.transform.parent,
                p.transform.GetChild(0).position));
            SceneObject.Create("tip", root.transform, new Vector3(0, 1, 0));
            return root;
        });
        var at = new Vector3(1, 2, 3);
        var turn = Rotation.AngleAxis(30, Vector3.UnitY);

        // The pose passed in is a world pose even with a parent: the instance must stand at (1, 2,
        // 3) whatever the parent's own position, turn and scale are.
        var first = Objects.Instantiate(shell, at, turn, parent);
        var second = Objects.Instantiate(shell, at + Vector3.UnitX, turn, parent);

        Assert.NotSame(first, second);
        Assert.NotSame(first.GetComponent<Probe>(), second.GetComponent<Probe>());
        Assert.Same(parent, first.transform.parent);
        Assert.Equal(new[] { first.transform, second.transform }, parent.Children);
        Asserts.Near(at, first.transform.position);
        Asserts.SameRotation(turn, first.transform.rotation);

        // The parent scales by 2, so the tip one unit up sits two units along the instance's own up.
        var tip = at + Vector3.Transform(new Vector3(0, 2, 0), turn);
        Asserts.Near(tip, first.transform.GetChild(0).position);

        Assert.Equal(2, awakeSaw.Count);
        Asserts.Near(at, awakeSaw[0].position);
        Asserts.SameRotation(turn, awakeSaw[0].rotation);
        Assert.Same(parent, awakeSaw[0].parent);
        Asserts.Near(tip, awakeSaw[0].childPosition);
        Asserts.Near(at + Vector3.UnitX, awakeSaw[1].position);
    }

    [Fact]
    public void References_set_by_the_template_after_AddComponent_are_in_place_in_Awake()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var template = new Template("linked", () =>
        {
            var o = new SceneObject("linked");
            var p = o.AddComponent<Probe>();
            // Probe records nothing while its journal is null, so an Awake run inside AddComponent
            // would leave no entry and the test would fail.
            p.journal = j;
            p.label = "linked";
            return o;
        });

        Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(new[] { "linked.Awake", "linked.OnEnable" }, j.entries);
    }

    [Fact]
    public void Instantiate_under_a_parent_without_a_pose_keeps_the_template_placement_locally()
    {
        using var t = new TestEngine();
        var parent = MovedParent();
        var template = new Template("local", () => SceneObject.Create("local", null, new Vector3(1, 0, 0)));

        // With no pose given, the template's own position is taken as local to the parent, so the
        // instance ends up at (5, 0, 1) in the world.
        var o = Objects.Instantiate(template, parent);

        Asserts.Near(new Vector3(1, 0, 0), o.transform.localPosition);
        Asserts.Near(new Vector3(5, 0, 1), o.transform.position);
    }

    [Fact]
    public void An_instance_made_under_an_inactive_parent_awakens_when_the_parent_becomes_active()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var template = new Template("p", () => Probe.On("p", j).gameObject);

        // Under an inactive parent the instance exists but stays silent; Awake and OnEnable come
        // later, inside the parent's SetActive(true) call, without a frame being run.
        Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent.transform);
        Assert.Empty(j.entries);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j.entries);
    }
}
