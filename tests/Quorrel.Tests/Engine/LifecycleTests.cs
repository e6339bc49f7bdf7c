/*
 * Checks when the engine calls a component's Awake, OnEnable, Start, update, OnDisable and
 * OnDestroy callbacks, and in what order. Probes write "label.Callback" entries into a Journal,
 * and a test compares these with the expected sequence, often after clearing the journal to drop
 * earlier phases. Scene builders registered on the engine run when their scene is loaded, and the
 * callbacks of what they create wait until the builder is done; outside a builder they run at
 * once. Frames advance only through t.Run, so a test decides exactly which frame an event falls
 * in.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class LifecycleTests
{
    // One physics step per frame, so that FixedUpdate shows up in every frame.
    private const float StepFrame = 0.02f;

    [Fact]
    public void A_loaded_scene_is_created_whole_before_anything_starts_then_runs_in_frame_order()
    {
        using var t = new TestEngine();
        var j = new Journal();
        t.Engine.RegisterScene("A", () =>
        {
            // The journal is handed over only after AddComponent: Awake must still see it.
            var a = new SceneObject("a").AddComponent<Probe>();
            a.journal = j; a.label = "a";
            var b = SceneObject.Create("b", a.transform).AddComponent<Probe>();
            b.journal = j; b.label = "b";
        });

        t.Engine.LoadSceneNow("A");
        // An object gets Awake and OnEnable together before the next one gets its Awake. Start is
        // missing because loading runs no frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, j.entries);

        j.Clear();
        t.Run(1, StepFrame);
        // A phase goes through both objects before the next phase begins, and both Starts come
        // ahead of the first physics step.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, j.entries);

        j.Clear();
        t.Run(1, StepFrame);
        // Start is used up by the first frame; only the three update phases repeat.
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, j.entries);
    }

    [Fact]
    public void References_set_by_the_scene_builder_are_in_place_in_Awake()
    {
        using var t = new TestEngine();
        Probe? seen = null;
        Probe? partner = null;
        t.Engine.RegisterScene("A", () =>
        {
            var first = new SceneObject("first").AddComponent<Probe>();
            partner = new SceneObject("second").AddComponent<Probe>();
            // The lookup needs the parent and the name that are set two statements further down.
            // If Awake ran inside AddComponent, no child called "slot" would exist yet and seen
            // would stay null.
            first.onAwake = p => seen = p.transform.Find("slot")?.gameObject.GetComponent<Probe>();
            partner.transform.SetParent(first.transform);
            partner.name = "slot";
        });

        t.Engine.LoadSceneNow("A");

        Assert.NotNull(partner);
        Assert.Same(partner, seen);
    }

    [Fact]
    public void A_component_added_outside_a_build_is_created_at_once()
    {
        using var t = new TestEngine();
        var j = new Journal();

        Probe.On("p", j);

        // Both callbacks have run by the time the call returns, without any frame; Start would
        // need one.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j.entries);
    }

    [Fact]
    public void Start_comes_before_the_first_physics_step_even_when_it_is_created_in_a_step()
    {
        using var t = new TestEngine();
        var j = new Journal();
        bool spawned = false;
        var spawner = Probe.On("spawner", null);
        spawner.onFixedUpdate = _ =>
        {
            // Only the first step spawns, so the journal describes a single late object.
            if (spawned) return;
            spawned = true;
            Probe.On("late", j);
        };

        t.Run(3, StepFrame);

        var late = j.Of("late");
        // The object is born in the middle of a physics step, and its Start must still precede its
        // own first FixedUpdate, whichever step that is.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, late.Take(3));
        Assert.Equal(1, late.Count(e => e == "Start"));
        Assert.Contains("FixedUpdate", late);
    }

    [Fact]
    public void Loading_another_scene_ends_the_old_one_at_the_end_of_the_frame_and_keeps_what_was_kept()
    {
        using var t = new TestEngine();
        var j = new Journal();
        Probe? kept = null;
        t.Engine.RegisterScene("A", () =>
        {
            var a = Probe.On("a", j);
            // The load is requested from Update in the second frame, so that frame's LateUpdate is
            // still to come when the request is made.
            a.onUpdate = p => { if (Time.frameCount == 2) SceneManager.LoadScene("B"); };
            kept = Probe.On("kept", j);
            Probe.On("keptChild", j, kept.transform);
            // Only the parent is marked; keptChild has to survive because it hangs below it.
            SceneManager.DontDestroyOnLoad(kept.gameObject);
        });
        t.Engine.RegisterScene("B", () => Probe.On("b", j));
        t.Engine.LoadSceneNow("A");
        t.Run(1, StepFrame);
        // Drops the creation and Start entries of the first frame, leaving the second frame, the
        // one with the scene change, to be compared alone.
        j.Clear();

        t.Run(1, StepFrame);

        Assert.Equal("B", SceneManager.activeSceneName);
        // The old scene finishes its frame, LateUpdate included, before it is disabled and
        // destroyed.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, j.Of("a"));
        // The new scene is created in that same frame but does not start until the next one, as
        // the last check shows.
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("b"));
        // IndexOf would give -1 for a missing entry and let the comparison pass; the two checks
        // above have already shown that both entries exist.
        int aGone = j.entries.IndexOf("a.OnDestroy"), bBorn = j.entries.IndexOf("b.Awake");
        Assert.True(aGone < bBorn, "the old scene ends before the new one is created");
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, j.Of("kept"));
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, j.Of("keptChild"));

        j.Clear();
        t.Run(1, StepFrame);
        Assert.False(kept.IsMissing());
        Assert.Contains(kept!.gameObject, t.Engine.Roots);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, j.Of("kept"));
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, j.Of("b"));
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        using var t = new TestEngine();
        var j = new Journal();
        SceneObject? own = null, parent = null;
        t.Engine.RegisterScene("A", () =>
        {
            own = Probe.On("own", j).gameObject;
            // Covers two ways of being inactive: own is switched off itself, while child stays
            // switched on below a parent that is switched off.
            own.SetActive(false);
            parent = new SceneObject("parent");
            Probe.On("child", j, parent.transform);
            parent.SetActive(false);
        });
        t.Engine.LoadSceneNow("A");
        t.Run(3);
        // Not even Awake may run while the objects are inactive, however many frames pass.
        Assert.Empty(j.entries);

        own!.SetActive(true);
        parent!.SetActive(true);
        // Activation outside a build creates the components within the SetActive call, in the
        // order of the two calls.
        Assert.Equal(new[] { "own.Awake", "own.OnEnable", "child.Awake", "child.OnEnable" }, j.entries);

        j.Clear();
        t.Run(1, StepFrame);
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, j.Of("own"));
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, j.Of("child"));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_waits_for_it_to_become_active()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var o = new SceneObject("o");
        o.SetActive(false);

        // Label and journal are set before the component is attached, so a premature Awake would
        // be recorded and caught.
        o.AddComponent(new Probe { journal = j, label = "p" });
        t.Run(2);
        Assert.Empty(j.entries);

        o.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j.entries);
    }

    [Fact]
    public void Objects_activated_while_a_scene_is_built_come_to_life_when_the_build_ends()
    {
        using var t = new TestEngine();
        var j = new Journal();
        SceneObject? hud = null, menu = null;
        t.Engine.RegisterScene("A", () =>
        {
            hud = Probe.On("hud", j).gameObject;
            SceneManager.DontDestroyOnLoad(hud);
            menu = Probe.On("menu", j, hud.transform).gameObject;
            menu.SetActive(false);
        });
        t.Engine.RegisterScene("B", () =>
        {
            // The menu was never active, so it is still owed its Awake. Switching its parent hud
            // off and on afterwards must not give it a second OnEnable or an OnDisable.
            menu!.SetActive(true);
            hud!.SetActive(false);
            hud.SetActive(true);
        });
        t.Engine.LoadSceneNow("A");
        t.Run(1);
        j.Clear();

        t.Engine.LoadSceneNow("B");

        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("menu"));
        // The hud was created in scene A and kept, so the toggle brings one disable and one enable
        // but no second Awake.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, j.Of("hud"));
        j.Clear();
        t.Run(1, StepFrame);
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, j.Of("menu"));
    }

    [Fact]
    public void A_component_that_enables_itself_in_Awake_is_enabled_once()
    {
        using var t = new TestEngine();
        var j = new Journal();
        t.Engine.RegisterScene("A", () =>
        {
            var p = Probe.On("p", j);
            // Set during the build, so the probe reaches Awake disabled; Awake runs all the same,
            // and the hook then enables it.
            p.enabled = false;
            p.onAwake = self => self.enabled = true;
        });

        t.Engine.LoadSceneNow("A");

        // One OnEnable only: enabling from inside Awake and the enabling that follows Awake must
        // not both report it.
        Assert.Equal(new[] { "Awake", "OnEnable" }, j.Of("p"));
    }

    [Fact]
    public void A_template_instantiated_in_Awake_is_ready_when_Instantiate_returns_and_the_rest_of_the_scene_awakens_after()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var shell = new Template("shell", () => Probe.On("shell", j).gameObject);
        t.Engine.RegisterScene("A", () =>
        {
            var first = Probe.On("first", j);
            first.onAwake = p =>
            {
                Objects.Instantiate(shell, Vector3.Zero, Quaternion.Identity);
                // Written right after Instantiate returns, this entry marks that moment in the
                // journal: shell.Awake and shell.OnEnable have to stand before it.
                j.Add("first.spawned");
            };
            Probe.On("second", j);
        });

        t.Engine.LoadSceneNow("A");

        // The shell is created although the scene's own queue is only at its first object. That
        // object's OnEnable waits for its Awake to return, and second comes after both.
        Assert.Equal(new[]
        {
            "first.Awake", "shell.Awake", "shell.OnEnable", "first.spawned", "first.OnEnable", "second.Awake", "second.OnEnable",
        }, j.entries);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_enabling_it_resumes_them()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var p = Probe.On("p", j);
        // Uses up Start, so that the sequences compared below hold only the effects of disabling
        // and enabling.
        t.Run(1, StepFrame);
        j.Clear();

        p.enabled = false;
        t.Run(2, StepFrame);
        Assert.Equal(new[] { "OnDisable" }, j.Of("p"));

        j.Clear();
        p.enabled = true;
        t.Run(1, StepFrame);
        // OnEnable comes again on resuming, Start does not.
        Assert.Equal(new[] { "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, j.Of("p"));
    }

    [Fact]
    public void A_behaviour_disabled_before_it_started_starts_when_enabled()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var p = Probe.On("p", j);
        // Disabled before any frame has run, so Awake and OnEnable are already done but Start is
        // still owed.
        p.enabled = false;
        t.Run(2, StepFrame);
        Assert.DoesNotContain("Start", j.Of("p"));

        p.enabled = true;
        t.Run(1, StepFrame);
        // The owed Start comes in the first frame after enabling, ahead of that frame's physics
        // step.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, j.Of("p"));
    }

    [Fact]
    public void Deactivating_an_ancestor_disables_the_components_below_and_reactivating_enables_them_without_a_second_start()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var root = new SceneObject("root");
        var mid = SceneObject.Create("mid", root.transform);
        // The leaf sits two levels below the object that is switched, and neither it nor mid is
        // touched directly.
        Probe.On("leaf", j, mid.transform);
        t.Run(1, StepFrame);
        j.Clear();

        root.SetActive(false);
        t.Run(2, StepFrame);
        Assert.Equal(new[] { "OnDisable" }, j.Of("leaf"));

        j.Clear();
        root.SetActive(true);
        t.Run(1, StepFrame);
        Assert.Equal(new[] { "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, j.Of("leaf"));
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var p = Probe.On("p", j);
        j.Clear();

        // Nothing on p itself is switched off; the new parent alone makes it inactive, and
        // OnDisable runs within this call.
        p.transform.SetParent(hidden.transform);

        Assert.Equal(new[] { "OnDisable" }, j.Of("p"));
        Assert.False(p.isActiveAndEnabled);
    }

    /// <summary>
    /// These names pick the hook in the switch below and are also searched for in the log. A name
    /// added here without a case there would throw nothing and fail the log check.
    /// </summary>
    public static TheoryData<string> Callbacks => new() { "Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnDestroy" };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void An_exception_in_a_callback_is_logged_and_the_others_go_on(string callback)
    {
        using var t = new TestEngine();
        var j = new Journal();
        Probe? faulty = null;
        t.Engine.RegisterScene("A", () =>
        {
            faulty = Probe.On("faulty", j);
            Action<Probe> boom = _ => throw new InvalidOperationException($"boom in {callback}");
            switch (callback)
            {
                case "Awake": faulty.onAwake = boom; break;
                case "Start": faulty.onStart = boom; break;
                case "Update": faulty.onUpdate = boom; break;
                case "FixedUpdate": faulty.onFixedUpdate = boom; break;
                case "LateUpdate": faulty.onLateUpdate = boom; break;
                case "OnDestroy": faulty.onDestroy = boom; break;
            }
            Probe.On("other", j);
        });

        t.Engine.LoadSceneNow("A");
        t.Run(2, StepFrame);
        // Called between frames, so the object still lives through the third frame and is gone for
        // the fourth.
        Objects.Destroy(faulty!.gameObject);
        t.Run(2, StepFrame);

        // The log has to name the component type, the callback and the object, and carry the
        // exception's own message.
        Assert.Contains(t.LogLines, l => l.Contains($"Probe.{callback} on 'faulty'") && l.Contains($"boom in {callback}"));
        Assert.Equal(4, t.Engine.frameCount);
        Assert.True(faulty.IsMissing());
        // The healthy neighbour misses none of the four frames, whichever callback of the faulty
        // one throws.
        Assert.Equal(4, j.Of("other").Count(e => e == "Update"));
        // The faulty component itself still gets its other callbacks, and the failing one again next frame;
        // a destruction asked for between frames takes effect at the end of the next one.
        var own = j.Of("faulty");
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, own.Take(6));
        // Two frames before Destroy and one after it make three. The count also holds when Update
        // is the one that throws, since the entry is written before the hook fails.
        Assert.Equal(3, own.Count(e => e == "Update"));
        // OnDestroy is recorded last even when it throws, and the object still ends up missing.
        Assert.Equal("OnDestroy", own[^1]);
    }
}
