/*
 * Exercises the extension methods that act on scene objects: single coordinates of a transform,
 * layers, switching of components, size, and the coroutine that moves an image's fill. Tests that
 * touch the scene create a TestEngine before any object and dispose it at the end. Most fill tests
 * go through FillStarter: the test sets its fields, the engine's run calls Start, and Start hands
 * the coroutine to the scheduler. The bad argument test steps the enumerator by hand instead, so
 * that the exception reaches it directly.
 */
using System.Collections;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class ExtensionMethodsSceneTests
{
    /// <summary>
    /// Derives straight from Component, not Behaviour, so it has nothing to switch; it also serves
    /// as the receiver for the overloads called on a component.
    /// </summary>
    private sealed class Marker : Component { }

    /// <summary>Starts the fill routine when it starts, as the interface does.</summary>
    private sealed class FillStarter : Behaviour
    {
        public Image image = null!;
        public float from, to, seconds;
        /// <summary>
        /// Null until Start has run, so callers either run the engine first or match with a pattern
        /// that is false for null.
        /// </summary>
        public Routine? routine;

        /// <summary>
        /// Reads the fields at the moment Start runs, so they must be set between AddComponent and
        /// the first run.
        /// </summary>
        protected internal override void Start() => routine = StartRoutine(image.fillRateCoroutine(from, to, seconds));
    }

    /// <summary>
    /// The turn on three axes keeps the parent's axes out of line with the world's. Changing one
    /// world coordinate of the child therefore changes several local ones, and code that mixed up
    /// the two spaces would give a wrong result.
    /// </summary>
    private static (SceneObject parent, SceneObject child) MovedAndTurnedParent()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(3, -1, 2);
        parent.transform.eulerAngles = new Vector3(30, 45, 60);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        // False keeps the child's local values as they are instead of preserving its world
        // placement.
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        return (parent, child);
    }

    /// <summary>
    /// A NaN coordinate makes the distance NaN, which is not below the tolerance, so the check
    /// fails as it should.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Vector3 is a struct, so this changes a copy and the caller's vector stays as it was. Any
    /// axis other than 0 or 1 means Z.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis) { case 0: v.X = value; break; case 1: v.Y = value; break; default: v.Z = value; break; }
        return v;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SetPosition_replaces_one_world_coordinate_under_a_moved_and_turned_parent(int axis)
    {
        using var t = new TestEngine();
        var (_, child) = MovedAndTurnedParent();
        var before = child.transform.position;

        switch (axis)
        {
            case 0: child.transform.SetPositionX(7); break;
            case 1: child.transform.SetPositionY(7); break;
            default: child.transform.SetPositionZ(7); break;
        }

        // The two untouched world coordinates have to survive too, within the tolerance that the
        // conversion through the parent's rotation needs.
        AssertClose(With(before, axis, 7), child.transform.position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AddPosition_adds_to_one_world_coordinate_under_a_moved_and_turned_parent(int axis)
    {
        using var t = new TestEngine();
        var (_, child) = MovedAndTurnedParent();
        var before = child.transform.position;

        switch (axis)
        {
            case 0: child.transform.AddPositionX(1.5f); break;
            case 1: child.transform.AddPositionY(1.5f); break;
            default: child.transform.AddPositionZ(1.5f); break;
        }

        var expected = before;
        // The starting coordinate is not a round number after the turn, so adding 1.5 cannot be
        // confused with setting 1.5.
        expected[axis] += 1.5f;
        AssertClose(expected, child.transform.position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SetLocalPosition_replaces_one_coordinate_relative_to_the_parent(int axis)
    {
        using var t = new TestEngine();
        var (parent, child) = MovedAndTurnedParent();

        switch (axis)
        {
            case 0: child.transform.SetLocalPositionX(7); break;
            case 1: child.transform.SetLocalPositionY(7); break;
            default: child.transform.SetLocalPositionZ(7); break;
        }

        var expectedLocal = With(new Vector3(1, 2, 3), axis, 7);
        // The local value is compared exactly, since no rotation enters into it; the world
        // position below goes through the parent's transform and gets a tolerance.
        Assert.Equal(expectedLocal, child.transform.localPosition);
        AssertClose(parent.transform.TransformPoint(expectedLocal), child.transform.position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SetLocalScale_replaces_one_component_and_keeps_the_others(int axis)
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        // Three different components, so that a write to the wrong axis or a uniform scale shows
        // up.
        o.transform.localScale = new Vector3(2, 3, 4);

        switch (axis)
        {
            case 0: o.transform.SetLocalScaleX(0.5f); break;
            case 1: o.transform.SetLocalScaleY(0.5f); break;
            default: o.transform.SetLocalScaleZ(0.5f); break;
        }

        Assert.Equal(With(new Vector3(2, 3, 4), axis, 0.5f), o.transform.localScale);
    }

    [Fact]
    public void SetLayer_changes_the_object_and_not_its_children()
    {
        using var t = new TestEngine();
        t.Engine.layers.Define(8, "Obstacle");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);

        parent.SetLayer("Obstacle");
        Assert.Equal(8, parent.layer);
        Assert.Equal(0, child.layer);

        // No Define call precedes this name, so it relies on the engine knowing it as layer 2 from
        // the start.
        parent.SetLayer("Ignore Raycast");
        Assert.Equal(2, parent.layer);
    }

    [Fact]
    public void SetLayer_with_an_unknown_name_raises_and_keeps_the_layer()
    {
        using var t = new TestEngine();
        // Layer 5 is not the default 0, so a failed call that reset the layer would be noticed.
        var o = new SceneObject("o") { layer = 5 };

        var e = Assert.Throws<ArgumentException>(() => o.SetLayer("Nowhere"));
        Assert.Equal("No layer named \"Nowhere\".", e.Message);
        Assert.Equal(5, o.layer);
    }

    [Fact]
    public void WithAlpha_keeps_the_colour_and_replaces_alpha()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 1f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), c.WithAlpha(0.25f));
    }

    [Fact]
    public void HasComponent_sees_components_on_the_object_until_they_are_destroyed()
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        var image = o.AddComponent<Image>();
        var marker = o.AddComponent<Marker>();

        Assert.True(o.HasComponent<Image>());
        Assert.True(marker.HasComponent<Image>());
        // Matches by base type: the Image counts as a Behaviour.
        Assert.True(o.HasComponent<Behaviour>());
        Assert.False(o.HasComponent<SpriteRenderer>());

        Objects.Destroy(image);
        // The component is looked for only after an engine step, so nothing is claimed about the
        // time between Destroy and that step.
        t.Run();
        Assert.False(marker.HasComponent<Image>());
    }

    [Fact]
    public void Enable_and_DisableComponents_switch_every_behaviour_of_that_kind_only()
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        var a = o.AddComponent<Image>();
        var b = o.AddComponent<Image>();
        var sprite = o.AddComponent<SpriteRenderer>();
        var marker = o.AddComponent<Marker>();

        o.DisableComponents<Image>();
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        Assert.True(sprite.enabled);

        marker.EnableComponents<Image>();
        Assert.True(a.enabled);
        Assert.True(b.enabled);

        // Asking for the base type reaches images and sprite renderers alike, which is why the
        // sprite goes off only now.
        marker.DisableComponents<Behaviour>();
        Assert.False(a.enabled);
        Assert.False(sprite.enabled);

        // Plain components are always on; asking to switch them is harmless.
        o.DisableComponents<Marker>();
        Assert.True(o.HasComponent<Marker>());
    }

    [Fact]
    public void Size_takes_sprite_then_mesh_then_collider_then_2D_collider()
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        o.transform.localScale = new Vector3(2, 2, 2);
        // Sources are added from lowest to highest priority, each with its own size, so every
        // result tells which one was used. The scale of 2 doubles them: 1 by 0.5 becomes (2, 1,
        // 0).
        o.AddComponent<BoxCollider2D>().size = new Vector2(1, 0.5f);
        AssertClose(new Vector3(2, 1, 0), o.Size());

        o.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1, 0.5f);
        AssertClose(new Vector3(3, 2, 1), o.Size());

        var mesh = o.AddComponent<MeshRenderer>();
        // Two opposite corners are enough to give bounds of one unit a side, so no triangles are
        // needed; scaled by 2 that gives (2, 2, 2).
        mesh.mesh = new Mesh("box", new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f) }, Array.Empty<int>());
        AssertClose(new Vector3(2, 2, 2), o.Size());

        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.size = new Vector2(4, 1);
        AssertClose(new Vector3(8, 2, 0), sprite.Size());
    }

    [Fact]
    public void Size_without_bounds_is_the_world_vector_across_the_unit_cube()
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(5, 6, 7);
        o.transform.localScale = new Vector3(2, 3, 4);
        o.transform.eulerAngles = new Vector3(0, 0, 90);

        // The scaled diagonal (2, 3, 4) turned 90 degrees about Z maps x, y to -y, x, giving (-3,
        // 2, 4). The sign is kept and the object's position drops out.
        AssertClose(new Vector3(-3, 2, 4), o.Size());
    }

    [Fact]
    public void fillRateCoroutine_counts_real_seconds_as_game_time_at_the_starting_time_scale()
    {
        using var t = new TestEngine();
        // Set before the routine starts, because the scale at its start turns 10 real seconds into
        // 10 × 0.2 = 2 game seconds.
        Time.timeScale = 0.2f;
        var o = new SceneObject("bar");
        var image = o.AddComponent<Image>();
        var starter = o.AddComponent<FillStarter>();
        starter.image = image;
        (starter.from, starter.to, starter.seconds) = (1f, 0f, 10f);

        t.Run(300); // 5 s real, 1 s game
        Assert.Equal(0.5f, image.fillAmount, 0.01f);
        Assert.False(starter.routine!.isDone);

        // Step 590 of 600 leaves about 1/60 of the fill, so the routine must not have reached zero
        // early.
        t.Run(290);
        Assert.True(image.fillAmount > 0f);

        t.Run(10); // 10 s real, 2 s game
        Assert.Equal(0f, image.fillAmount);
        Assert.Equal(2f, Time.time, 0.001f);

        // It ends at its next step, having written the final fill.
        t.Run();
        Assert.True(starter.routine.isDone);
        Assert.Equal(0f, image.fillAmount);
    }

    [Theory]
    [InlineData(0.2f, 0.8f, 0.8f)]
    [InlineData(0.9f, 0.3f, 0.3f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-3f, 2f, 1f)]    // fills are clamped to 0 to 1
    public void fillRateCoroutine_ends_exactly_on_the_final_fill(float from, float to, float expected)
    {
        using var t = new TestEngine();
        var o = new SceneObject("bar");
        var image = o.AddComponent<Image>();
        var starter = o.AddComponent<FillStarter>();
        starter.image = image;
        (starter.from, starter.to, starter.seconds) = (from, to, 0.95f);

        var seen = new List<float>();
        // Records the fill at each check. At 60 steps a second and normal time scale 0.95 s takes
        // about 57 steps, well under the limit of 200.
        t.RunUntil(() => { seen.Add(image.fillAmount); return starter.routine is { isDone: true }; }, 200);

        Assert.Equal(expected, image.fillAmount, 6);
        // Moves one way only, from the clamped start.
        var steps = seen.Skip(1).Zip(seen.Skip(2), (a, b) => b - a).ToList();
        // The product is negative only for a step away from the target: from 0.9 to 0.3 the right
        // factor is -0.6, so each difference must be zero or less.
        Assert.All(steps, d => Assert.True(d * (expected - Math.Clamp(from, 0f, 1f)) >= 0));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, "Invalid time value: 0")]
    [InlineData(1f, 0f, -1f, "Invalid time value: -1")]
    [InlineData(1f, 0f, float.NaN, "Invalid time value: NaN")]
    [InlineData(1f, 0f, float.PositiveInfinity, "Invalid time value: Infinity")]
    [InlineData(float.NaN, 0f, 1f, "Invalid fill value: NaN")]
    [InlineData(1f, float.NaN, 1f, "Invalid fill value: NaN")]
    public void fillRateCoroutine_with_bad_arguments_raises_before_the_fill_changes(float from, float to, float seconds, string message)
    {
        using var t = new TestEngine();
        var image = new SceneObject("bar").AddComponent<Image>();
        // Differs from the start and end fills in the table, so an early write of either would
        // show.
        image.fillAmount = 0.7f;

        // Calling the method only creates the enumerator; the argument check runs at the first
        // MoveNext, which is why only that call is expected to throw.
        IEnumerator routine = image.fillRateCoroutine(from, to, seconds);
        var e = Assert.Throws<ArgumentException>(() => routine.MoveNext());

        Assert.Equal(message, e.Message);
        Assert.Equal(0.7f, image.fillAmount);
    }

    /// <summary>
    /// The same error as above, but raised inside the scheduler: it goes to the log, the routine
    /// counts as done and the engine keeps running.
    /// </summary>
    [Fact]
    public void fillRateCoroutine_started_with_time_0_is_logged_and_leaves_the_image_alone()
    {
        using var t = new TestEngine();
        var o = new SceneObject("bar");
        var image = o.AddComponent<Image>();
        image.fillAmount = 0.7f;
        var starter = o.AddComponent<FillStarter>();
        starter.image = image;
        (starter.from, starter.to, starter.seconds) = (1f, 0f, 0f);

        t.Run(5);

        Assert.Contains(t.LogLines, l => l.Contains("Invalid time value: 0", StringComparison.Ordinal));
        Assert.True(starter.routine!.isDone);
        Assert.Equal(0.7f, image.fillAmount);
    }
}
