/*
 * Pins down when destruction takes effect: Objects.Destroy only asks for it, and the object or
 * component goes at the end of the frame. Probes write their callbacks to a Journal and can run a
 * hook inside one, which lets a test request destruction in mid-frame and read back the exact
 * callback order. Each test makes its own TestEngine, builds objects, calls Destroy and runs
 * frames, then checks IsMissing, lookups and the journal.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class DestructionTests
{
    // One physics step per frame keeps the callback sequences fixed.
    private const float StepFrame = 0.02f;

    [Fact]
    public void A_destroyed_object_works_until_the_frame_ends_and_is_gone_afterwards()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var parent = new SceneObject("parent");
        var doomed = Probe.On("doomed", j, parent.transform);
        var survivor = Probe.On("survivor", j, parent.transform);
        var seenLate = new List<string>();
        // The condition on frame 2 lets the first frame take care of Start, so the journal of the
        // second holds only the regular callbacks and the destruction.
        doomed.onUpdate = p => { if (Time.frameCount == 2) Objects.Destroy(p.gameObject); };
        // LateUpdate of the same frame runs after the request but before the removal, so all three
        // lookups must still find the doomed probe.
        survivor.onLateUpdate = p =>
        {
            if (Time.frameCount != 2) return;
            if (Objects.Find("doomed") != null) seenLate.Add("found by name");
            if (parent.GetComponentInChildren<Probe>() == doomed) seenLate.Add("found in children");
            if (!doomed.IsMissing()) seenLate.Add("not missing");
        };
        t.Run(1, StepFrame);
        // Drops Awake, OnEnable and the first frame's entries, which would otherwise be part of
        // the sequence compared below.
        j.Clear();

        t.Run(1, StepFrame);

        Assert.Equal(new[] { "found by name", "found in children", "not missing" }, seenLate);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, j.Of("doomed"));
        Assert.True(doomed.IsMissing());
        Assert.True(doomed.gameObject.IsMissing());
        // The doomed probe was the first child and the one found during the frame; now the search
        // reaches its sibling.
        Assert.Same(survivor, parent.GetComponentInChildren<Probe>());
        Assert.Equal(new[] { survivor }, parent.GetComponentsInChildren<Probe>());
        Assert.Equal(1, parent.transform.childCount);
        Assert.Null(Objects.Find("doomed"));
        Assert.Null(doomed.transform.parent);
        // IsMissing is an extension method and can be called on null. The casts choose the
        // overload.
        Assert.True(((SceneObject?)null).IsMissing());
        Assert.True(((Component?)null).IsMissing());

        j.Clear();
        t.Run(2, StepFrame);
        Assert.Empty(j.Of("doomed"));
        Assert.Equal(2, j.Of("survivor").Count(e => e == "Update"));
    }

    [Fact]
    public void Destroying_an_object_destroys_everything_below_it()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var top = Probe.On("top", j);
        // The leaf sits two levels down, below an object without a probe, so destruction has to
        // pass through the whole subtree and not just the direct children.
        var leaf = Probe.On("leaf", j, SceneObject.Create("mid", top.transform).transform);

        Objects.Destroy(top.gameObject);
        t.Run(1);

        Assert.True(leaf.IsMissing());
        Assert.True(leaf.gameObject.IsMissing());
        // Destroy was called before the first frame, yet the leaf still gets Start and a full
        // frame of updates before it is disabled and destroyed.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, j.Of("leaf"));
        Assert.DoesNotContain(top.gameObject, t.Engine.Roots);
    }

    [Fact]
    public void Destroying_twice_and_destroying_what_is_gone_is_harmless()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var p = Probe.On("p", j);

        Objects.Destroy(p.gameObject);
        // A repeated request, and one for a component whose object is already due to go, must not
        // run the callbacks again; the counts below would be 2.
        Objects.Destroy(p.gameObject);
        Objects.Destroy(p);
        t.Run(1);
        Objects.Destroy(p.gameObject);
        Objects.Destroy(p);
        Objects.Destroy((SceneObject?)null);
        t.Run(1);

        Assert.Equal(1, j.Count("p.OnDestroy"));
        Assert.Equal(1, j.Count("p.OnDisable"));
        Assert.Empty(t.LogLines);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var first = Probe.On("first", j);
        var o = first.gameObject;
        // Added by hand, with its own label, because both probes must sit on the same object for
        // the lookup to move from one to the other.
        var second = (Probe)o.AddComponent(new Probe { journal = j, label = "second" });
        var marker = o.AddComponent<Marker>();

        Objects.Destroy(first);
        // GetComponent returns the first match, so the request alone has not yet taken the
        // component off the object.
        Assert.Same(first, o.GetComponent<Probe>());
        t.Run(1, StepFrame);

        Assert.True(first.IsMissing());
        Assert.False(o.IsMissing());
        Assert.Same(second, o.GetComponent<Probe>());
        Assert.Same(marker, o.GetComponent<Marker>());
        Assert.Equal(new Component[] { second, marker }, o.Components);
        Assert.Equal("OnDestroy", j.Of("first")[^1]);

        j.Clear();
        t.Run(1, StepFrame);
        Assert.Empty(j.Of("first"));
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, j.Of("second"));
    }

    [Fact]
    public void Destruction_asked_for_while_destroying_is_carried_out_in_the_same_frame()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var a = Probe.On("a", j);
        var b = Probe.On("b", j);
        // The request for b arrives while a is being destroyed. Only one frame is run, so requests
        // made during that work must be picked up before the frame ends.
        a.onDestroy = _ => Objects.Destroy(b.gameObject);

        Objects.Destroy(a.gameObject);
        t.Run(1);

        Assert.True(a.IsMissing());
        Assert.True(b.IsMissing());
    }
}
