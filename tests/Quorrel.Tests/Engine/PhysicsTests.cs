/*
 * Checks the physics through its public face: colliders, rigidbodies, triggers, layers, materials,
 * rays and sleep. Each test opens its own TestEngine first, then builds a small scene, runs a
 * number of frames and compares positions or recorded callbacks. A frame lasts 1/60 s while
 * physics steps by 0.02 s, so 60 frames are one second and 50 steps. Up is -Z: the top of the
 * floor from Floor is at z = 0, and a ball of radius 0.5 from Ball rests with its centre at z =
 * -0.5. Ranges around that height leave room for the solver's small errors.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class PhysicsTests
{
    /// <summary>Records what the physics tells an object.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Keeps the whole Collision, since tests read the other object and the relative velocity
        /// after the run.
        /// </summary>
        public readonly List<Collision> hits = new();
        /// <summary>
        /// Names are stored as text, so the record can be compared in one go and does not depend on
        /// the object still existing.
        /// </summary>
        public readonly List<string> triggers = new();
        protected internal override void OnCollisionEnter(Collision c) => hits.Add(c);
        protected internal override void OnTriggerEnter(Collider other) => triggers.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => triggers.Add("exit " + other.name);
    }

    /// <summary>
    /// Has no Rigidbody, so it stays put and is not counted in bodyCount. Callers that need its
    /// collider, a Recorder or a material use the returned object.
    /// </summary>
    private static SceneObject Floor(float size = 40)
    {
        var floor = new SceneObject("floor") { tag = "Floor" };
        floor.transform.position = new Vector3(0, 0, 0.5f); // top face at z = 0; gravity pulls along +Z
        floor.AddComponent<BoxCollider>().size = new Vector3(size, size, 1);
        return floor;
    }

    /// <summary>
    /// A dynamic sphere that comes to rest on the floor with its centre at z = -radius. Both parts
    /// are returned because tests move the object by its transform but read sleep, velocity and
    /// constraints from the body.
    /// </summary>
    private static (SceneObject obj, Rigidbody rb) Ball(string name, Vector3 at, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        return (o, rb);
    }

    [Fact]
    public void A_ball_falls_along_plus_z_and_rests_on_the_floor()
    {
        using var t = new TestEngine();
        Floor();
        var (ball, _) = Ball("ball", new Vector3(0, 0, -3));
        // Three seconds cover the fall of 2.5 units and the settling after it.
        t.Run(180);
        Assert.InRange(ball.transform.position.Z, -0.56f, -0.44f);
    }

    [Fact]
    public void A_body_crossing_a_trigger_enters_once_and_leaves_once()
    {
        using var t = new TestEngine();
        // Without gravity the ball keeps its 5 units per second in a straight line, so the time
        // and place of the crossing can be worked out.
        Physics.gravity = Vector3.Zero;
        var zone = new SceneObject("zone");
        zone.transform.position = new Vector3(0, 5, 0);
        var box = zone.AddComponent<BoxCollider>();
        // The zone spans y = 4 to 6. A ball of radius 0.5 therefore overlaps it while its centre
        // goes from y = 3.5 to 6.5, between 0.7 s and 1.3 s.
        box.size = new Vector3(4, 2, 4);
        box.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var (ball, rb) = Ball("ball", Vector3.Zero);
        var ballLog = ball.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 5, 0); // through the zone and out the far side in two seconds

        t.Run(120);

        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.triggers);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.triggers);
        Assert.Empty(zoneLog.hits); // a trigger stops nothing
        // Two seconds at 5 units per second give y = 10. A zone that blocked or slowed the ball
        // would leave it short of 9.
        Assert.InRange(ball.transform.position.Y, 9f, 11f);
    }

    /// <summary>
    /// Neither the zone nor the two boxes has a Rigidbody, so the overlap must be found although
    /// nothing moves. Both boxes lie inside the sphere of radius 2, one on each side, and only the
    /// layer matrix tells them apart.
    /// </summary>
    [Fact]
    public void A_trigger_notices_static_colliders_and_the_layer_matrix_hides_them()
    {
        using var t = new TestEngine();
        t.Engine.layers.Define(8, "Sensor");
        t.Engine.layers.Define(9, "Hidden");
        var zone = new SceneObject("zone") { layer = 8 };
        var trig = zone.AddComponent<SphereCollider>();
        trig.isTrigger = true;
        trig.radius = 2;
        var log = zone.AddComponent<Recorder>();
        var visible = new SceneObject("post");
        visible.transform.position = new Vector3(1, 0, 0);
        visible.AddComponent<BoxCollider>();
        var hidden = new SceneObject("ghost") { layer = 9 };
        hidden.transform.position = new Vector3(-1, 0, 0);
        hidden.AddComponent<BoxCollider>();
        // Set after the objects exist but before the first frame, so the ghost must not be
        // reported even once.
        t.Engine.layers.SetCollide("Sensor", "Hidden", false);

        t.Run(3);

        Assert.Equal(new[] { "enter post" }, log.triggers);
    }

    /// <summary>
    /// A fixed zone and what rests around it, left until every body sleeps, then one change: a trigger at rest must
    /// still hear of whatever that change brings in or takes out, and of nothing else.
    /// </summary>
    [Theory]
    [InlineData("nothing", new string[0])]
    [InlineData("a far ball is pushed", new string[0])]
    [InlineData("a fixed post is moved in", new[] { "enter post" })]
    [InlineData("the sleeping ball inside is moved out", new[] { "exit ball" })]
    [InlineData("the layer matrix comes between", new[] { "exit ball", "exit block" })]
    [InlineData("the ball inside is layered apart", new[] { "exit ball" })]
    [InlineData("the pair inside is ignored", new[] { "exit block" })]
    [InlineData("a new fixed block appears inside", new[] { "enter fresh" })]
    public void A_trigger_at_rest_hears_what_a_change_brings_in_or_takes_out(string change, string[] expected)
    {
        using var t = new TestEngine();
        t.Engine.layers.Define(8, "Sensor");
        t.Engine.layers.Define(9, "Other");
        Floor();
        var zone = new SceneObject("zone") { layer = 8 };
        zone.transform.position = new Vector3(0, 0, -1);
        var box = zone.AddComponent<BoxCollider>();
        // Spans 3 units to each side in x and y, and z = -2 to 0. Its base lies flush with the top
        // of the floor, and the floor is not among the objects it reports.
        box.size = new Vector3(6, 6, 2);
        box.isTrigger = true;
        var log = zone.AddComponent<Recorder>();
        // The ball at (1, 1) and the block at (-1.5, -1.5) start inside the zone; the post at x =
        // 12 and the far ball at x = -12 start outside.
        var (ball, rb) = Ball("ball", new Vector3(1, 1, -0.5f));
        var block = new SceneObject("block");
        block.transform.position = new Vector3(-1.5f, -1.5f, -0.5f);
        var blockCollider = block.AddComponent<BoxCollider>();
        var post = new SceneObject("post");
        post.transform.position = new Vector3(12, 0, -0.5f);
        post.AddComponent<BoxCollider>();
        var (far, farBody) = Ball("far", new Vector3(-12, 8, -0.5f));

        t.Run(240);
        // Without this check a row could pass merely because a body was still moving and kept the
        // zone's overlaps up to date.
        Assert.True(rb.isSleeping && farBody.isSleeping, "everything rests before the change");
        // The order of events within a step is no part of the test, so the names are sorted here
        // and in the final comparison. The expected arrays must therefore be written in sorted
        // order.
        Assert.Equal(new[] { "enter ball", "enter block" }, log.triggers.Order());
        log.triggers.Clear();

        // The row "nothing" matches no case on purpose: it shows that a resting scene sends no
        // events of its own.
        switch (change)
        {
            // Wakes a body that stays outside: at 2 units per second it moves along y while x
            // remains near -12.
            case "a far ball is pushed": farBody.velocity = new Vector3(0, 2, 0); break;
            // The post has no body to wake, so the move of its transform alone must make the zone
            // look again. It lands clear of the ball and the block.
            case "a fixed post is moved in": post.transform.position = new Vector3(2, -1, -0.5f); break;
            case "the sleeping ball inside is moved out": ball.transform.position = new Vector3(1, 9, -0.5f); break;
            // Ball and block are both on the default layer, so both leave. The zone is the only
            // object on Sensor, so contacts with the floor go on as before.
            case "the layer matrix comes between": t.Engine.layers.SetCollide("Sensor", "Default", false); break;
            case "the ball inside is layered apart":
                // Forbidding the pair changes nothing yet, as no object is on Other. The ball
                // leaves when its own layer changes on the next line, and the block, still on the
                // default layer, stays inside.
                t.Engine.layers.SetCollide("Sensor", "Other", false);
                ball.layer = 9;
                break;
            // Only this one pair of colliders is parted, so the ball is not reported.
            case "the pair inside is ignored": Physics.IgnoreCollision(box, blockCollider); break;
            case "a new fixed block appears inside":
                var fresh = new SceneObject("fresh");
                fresh.transform.position = new Vector3(-1.5f, 1.5f, -0.5f);
                fresh.AddComponent<BoxCollider>();
                break;
        }
        // One second gives a wrong or repeated event time to show up, as well as the right one.
        t.Run(60);

        Assert.Equal(expected, log.triggers.Order());
        GC.KeepAlive(far);
    }

    [Fact]
    public void A_collision_reports_the_other_object_and_the_relative_velocity_to_both_sides()
    {
        using var t = new TestEngine();
        Physics.gravity = Vector3.Zero;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 3, 0);
        // The near face is at y = 2.5, so the ball of radius 0.5 touches it with its centre at y =
        // 2, after about 0.18 s. That is well within the 30 frames.
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var wallLog = wall.AddComponent<Recorder>();
        var (ball, rb) = Ball("ball", Vector3.Zero);
        var ballLog = ball.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 11, 0);

        t.Run(30);

        // Single also proves that the contact began only once for each side, whatever the ball
        // does after the impact.
        var atWall = Assert.Single(wallLog.hits);
        Assert.Same(ball, atWall.gameObject);
        Assert.Equal(0, atWall.relativeVelocity.X, 3);
        // The value is the speed of approach, 11, not what is left once the wall has stopped the
        // ball. It is the other object's velocity minus one's own, hence -11 on the ball's side.
        Assert.Equal(11, atWall.relativeVelocity.Y, 2); // the ball's velocity as seen from the wall
        var atBall = Assert.Single(ballLog.hits);
        Assert.Same(wall, atBall.gameObject);
        Assert.Equal(-11, atBall.relativeVelocity.Y, 2);
        Assert.Equal(121, atWall.relativeVelocity.LengthSquared(), 0);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_and_ignored_pairs_until_allowed_again()
    {
        using var t = new TestEngine();
        t.Engine.layers.Define(8, "Ghost");
        var floor = Floor();
        var (ghost, _) = Ball("ghost", new Vector3(-2, 0, -1));
        ghost.layer = 8;
        var (ignored, _) = Ball("ignored", new Vector3(2, 0, -1));
        var (normal, _) = Ball("normal", new Vector3(0, 0, -1));
        // Layer 0 is the one objects have when none is set, so this parts the ghost from the floor
        // but leaves the normal ball, the control of the test, to land.
        t.Engine.layers.SetCollide(0, 8, false);
        var floorCollider = floor.GetComponent<Collider>()!;
        var ignoredCollider = ignored.GetComponent<Collider>()!;
        Physics.IgnoreCollision(ignoredCollider, floorCollider);

        t.Run(60);

        // The floor reaches down to z = 1, so a ball whose centre is past 1.5 has left it behind;
        // 2 leaves a margin.
        Assert.True(ghost.transform.position.Z > 2, "the ghost layer falls through the floor");
        Assert.True(ignored.transform.position.Z > 2, "the ignored pair falls through the floor");
        Assert.InRange(normal.transform.position.Z, -0.6f, -0.4f);

        // Allowed again while it is still inside: a ball sunk into the floor is pushed back out.
        Assert.True(Physics.GetIgnoreCollision(ignoredCollider, floorCollider));
        var (late, _) = Ball("late", new Vector3(5, 0, -1));
        Physics.IgnoreCollision(late.GetComponent<Collider>()!, floorCollider);
        t.Run(8);
        Physics.IgnoreCollision(late.GetComponent<Collider>()!, floorCollider, false);
        t.Run(90);
        Assert.InRange(late.transform.position.Z, -0.6f, -0.4f);
    }

    /// <summary>Two colliders whose hash codes are equal, found among fresh ones (hash codes have about 26 bits).</summary>
    private static (SphereCollider, SphereCollider) SameHash()
    {
        // Holds the colliders seen so far by hash code. With about 26 bits there are some 67
        // million codes, so by the birthday rule a match is likely after roughly ten thousand
        // objects, far below the limit of the loop.
        var seen = new Dictionary<int, SphereCollider>();
        for (int i = 0; i < 1_000_000; i++)
        {
            var c = new SphereCollider();
            // Remove looks up and takes out the twin in one call. When it finds none the code is
            // not in the dictionary, so the Add below cannot meet a duplicate key.
            if (seen.Remove(c.GetHashCode(), out var twin)) return (twin, c);
            seen.Add(c.GetHashCode(), c);
        }
        throw new InvalidOperationException("no two colliders with one hash code");
    }

    /// <summary>
    /// A pair key that sorted its two colliders by hash code alone would have a tie here and could
    /// store (rock, ball) and (ball, rock) as two pairs. The test therefore sets, asks and clears
    /// in changing order.
    /// </summary>
    [Fact]
    public void A_pair_of_colliders_with_equal_hash_codes_is_one_pair_in_either_order()
    {
        using var t = new TestEngine();
        var (rock, ball) = SameHash();
        // A large static sphere whose top is the ground, and a ball above it.
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, 0, 5);
        // Adds the ready-made collider rather than a new one, since only this instance has the
        // matching hash code.
        ground.AddComponent(rock);
        // With its centre at z = 5 and a radius of 5 the sphere's highest point is at z = 0, right
        // under the ball.
        rock.radius = 5;
        var falling = new SceneObject("ball");
        falling.transform.position = new Vector3(0, 0, -1);
        falling.AddComponent(ball);
        ball.radius = 0.5f;
        falling.AddComponent<Rigidbody>();

        Physics.IgnoreCollision(rock, ball);
        Assert.True(Physics.GetIgnoreCollision(ball, rock));
        t.Run(60);
        // A ball held by the rock would rest near z = -0.5, so z > 1 means that it is inside the
        // sphere.
        Assert.True(falling.transform.position.Z > 1, "the ignored pair passes through");

        Physics.IgnoreCollision(ball, rock, false);
        Assert.False(Physics.GetIgnoreCollision(rock, ball));
    }

    [Fact]
    public void A_resting_body_that_falls_asleep_does_not_begin_its_contact_again()
    {
        using var t = new TestEngine();
        var floor = Floor();
        var log = floor.AddComponent<Recorder>();
        var (ball, rb) = Ball("ball", new Vector3(0, 0, -0.6f));
        t.Run(600); // long enough for the body to sleep
        Assert.True(rb.isSleeping);
        // Sleeping and waking are both covered by the single hit expected below: neither may
        // report the contact as new.
        rb.WakeUp();
        t.Run(5);
        Assert.Single(log.hits);
        _ = ball;
    }

    // Bodies as the level builder makes them, far down a long field, where positions round more coarsely and a
    // resting body's solver noise is larger: a plain obstacle, a block of small parts side by side, a part of two
    // colliders, all with the default angular drag; and parts held about an axis, without drag.
    [Theory]
    [InlineData(1f, 1, 1, 0.05f, RigidbodyConstraints.None)]
    [InlineData(0.33f, 4, 1, 0.05f, RigidbodyConstraints.None)]
    [InlineData(0.33f, 1, 2, 0.05f, RigidbodyConstraints.None)]
    [InlineData(0.33f, 4, 1, 0f, RigidbodyConstraints.FreezeRotationZ)]
    public void Bodies_at_rest_on_the_floor_fall_asleep_and_a_push_wakes_one(float size, int across, int boxes, float angularDrag, RigidbodyConstraints frozen)
    {
        using var t = new TestEngine();
        // Reaches to y = 200, so that the bodies at y = 150 still have floor under them.
        Floor(400);
        var bodies = new List<Rigidbody>();
        // Lays out a square of parts: with across = 4 there are 16, and part 7 goes to column 7 %
        // 4 = 3, row 7 / 4 = 1.
        for (int i = 0; i < across * across; i++)
        {
            var o = new SceneObject("part " + i);
            // The spacing equals the size, so neighbours touch side by side. The integer division
            // i / across comes before the product with size and gives whole rows. The parts start
            // 0.01 above the floor and drop that last bit.
            o.transform.position = new Vector3(i % across * size, 150 + i / across * size, -size / 2 - 0.01f);
            o.AddComponent<BoxCollider>().size = new Vector3(size);
            if (boxes == 2)
            {
                var arm = o.AddComponent<BoxCollider>();
                arm.size = new Vector3(size, size / 3, size);
                // The arm is size / 3 deep and centred at size * 2 / 3, so it runs from size / 2
                // to size * 5 / 6 and sits flush against the first box.
                arm.center = new Vector3(0, size * 2 / 3, 0);
            }
            var rb = o.AddComponent<Rigidbody>();
            rb.angularDrag = angularDrag;
            rb.constraints = frozen;
            bodies.Add(rb);
        }
        // The last part is in the row with the largest y, so the push along +Y below meets no
        // neighbour.
        var front = bodies[^1];
        // Added before the first frame, so the first touch of the floor is recorded as well.
        var log = front.gameObject.AddComponent<Recorder>();

        t.Run(150);
        Assert.All(bodies, rb => Assert.True(rb.isSleeping, $"{rb.gameObject.name} is awake at {rb.position}"));
        var rest = front.position;
        Assert.InRange(rest.Z, -size / 2 - 0.01f, -size / 2 + 0.01f);
        front.AddForce(Vector3.Zero, ForceMode.VelocityChange); // nothing to do: it sleeps on
        t.Run(1);
        Assert.True(front.isSleeping);

        front.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        t.Run(15);
        Assert.False(front.isSleeping);
        // At 2 units per second, 15 frames cover at most 0.5 units; friction takes some of it, so
        // 0.2 is enough to show that the body moved.
        Assert.True(front.position.Y > rest.Y + 0.2f, $"the pushed body stayed at {front.position}");
        // Each collider began touching the floor once: sleeping and waking do not begin it again.
        Assert.Equal(boxes, log.hits.Count(h => h.gameObject.name == "floor"));
    }

    [Fact]
    public void A_camera_ray_through_a_screen_point_hits_the_floor_at_the_point_below_it()
    {
        using var t = new TestEngine(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        Floor();
        var camObj = new SceneObject("camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, -6.5f, -9.4f);
        var cam = camObj.AddComponent<Camera>();
        // Half the visible height: 1920 / 1080 * 7.5 / 2 = 6.67. Half the width is then 6.67 *
        // 1080 / 1920 = 3.75, the x expected at the corner.
        cam.orthographicSize = 1920f / 1080f * 7.5f * 0.5f;

        // The middle of the bottom edge: screen y counts upwards from 0, so the ray lands 6.67
        // below the camera's y of -6.5, near -13.17.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(540, 0, 0)), out var bottom));
        Assert.Equal("floor", bottom.collider.name);
        Assert.Equal(0, bottom.point.X, 3);
        Assert.Equal(-6.5f - cam.orthographicSize, bottom.point.Y, 3);
        Assert.Equal(0, bottom.point.Z, 3);
        // The distance counts from the near plane, where the ray starts, and not from the camera's
        // own position.
        Assert.Equal(9.4f - cam.nearClipPlane, bottom.distance, 2);

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(1080, 1920, 0)), out var corner));
        Assert.Equal(3.75f, corner.point.X, 3);
        Assert.Equal(-6.5f + cam.orthographicSize, corner.point.Y, 3);

        // The way back from world to screen must give the pixel the ray was made from, which ties
        // the two conversions together.
        var screen = cam.WorldToScreenPoint(corner.point);
        Assert.Equal(1080, screen.X, 1);
        Assert.Equal(1920, screen.Y, 1);
    }

    [Fact]
    public void A_tilted_camera_ray_still_meets_the_floor_under_its_pixel()
    {
        using var t = new TestEngine(new RuntimeOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        Floor();
        var camObj = new SceneObject("camera");
        camObj.transform.position = new Vector3(0, -5, -10);
        camObj.transform.rotation = Rotation.Euler(-30, 0, 0); // looking forward and down onto the floor
        var cam = camObj.AddComponent<Camera>();
        // The middle pixel looks straight along the camera's forward axis. From 10 units above the
        // floor and 30 degrees off the vertical it lands 10 * tan 30 = 5.77 ahead, near y = 0.77.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(500, 500, 0)), out var hit));
        Assert.Equal(0, hit.point.Z, 3);
        Assert.True(hit.point.Y > -5, "a camera tilted forward looks ahead of itself");
        var back = cam.WorldToScreenPoint(hit.point);
        Assert.Equal(500, back.X, 1);
        Assert.Equal(500, back.Y, 1);
    }

    [Fact]
    public void Rays_skip_masked_layers_and_objects_moved_by_their_transform()
    {
        using var t = new TestEngine();
        t.Engine.layers.Define(8, "Glass");
        var pane = new SceneObject("pane") { layer = 8 };
        pane.transform.position = new Vector3(0, 0, -2);
        pane.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
        var floor = Floor();
        var down = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);

        Assert.True(Physics.Raycast(down, out var first));
        Assert.Equal("pane", first.collider.name);
        // The inverted mask lets through whatever is not on Glass, so the pane is skipped and the
        // floor behind it is found.
        Assert.True(Physics.Raycast(down, out var masked, float.PositiveInfinity, ~Layers.GetMask("Glass")));
        Assert.Equal("floor", masked.collider.name);

        pane.transform.position = new Vector3(10, 0, -2); // moved by hand, no physics step in between
        Assert.True(Physics.Raycast(down, out var after));
        Assert.Equal("floor", after.collider.name);
        // The last argument limits the length of the ray; a collider beyond it counts as a miss,
        // not as a distant hit.
        Assert.False(Physics.Raycast(down, out _, 5f), "the floor is 10 units away");
        _ = floor;
    }

    [Fact]
    public void Local_scale_applies_to_colliders_also_when_it_changes_later()
    {
        using var t = new TestEngine();
        var block = new SceneObject("block");
        block.transform.localScale = new Vector3(4, 1, 1);
        block.AddComponent<BoxCollider>();
        var along = new Ray(new Vector3(-10, 0, 0), Vector3.UnitX);
        // No frame has run, so the ray must see a collider that was only just added, and further
        // down the new scale as well.
        Assert.True(Physics.Raycast(along, out var hit));
        Assert.Equal(8f, hit.distance, 2); // the box reaches x = -2

        block.transform.localScale = new Vector3(1, 1, 1);
        Assert.True(Physics.Raycast(along, out hit));
        // At scale 1 the box of unit size begins at x = -0.5, so the ray from x = -10 travels 9.5.
        Assert.Equal(9.5f, hit.distance, 2);
    }

    [Theory]
    [InlineData(Axis.X)]
    [InlineData(Axis.Y)]
    [InlineData(Axis.Z)]
    public void Capsules_and_cylinders_lie_along_their_axis(Axis axis)
    {
        using var t = new TestEngine();
        var cyl = new SceneObject("cyl");
        var c = cyl.AddComponent<CylinderCollider>();
        c.direction = axis;
        c.height = 6;
        c.radius = 0.5f;
        var cap = new SceneObject("cap");
        cap.transform.position = new Vector3(20, 0, 0);
        var k = cap.AddComponent<CapsuleCollider>();
        k.direction = axis;
        // The height includes the round ends. The capsule reaches 3 from its centre like the
        // cylinder, and both are hit at 10 - 3 = 7; a shape lying across the ray would be hit at
        // 9.5.
        k.height = 6;
        k.radius = 0.5f;
        var dir = axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        Assert.True(Physics.Raycast(new Ray(-10 * dir, dir), out var hit));
        Assert.Equal(7f, hit.distance, 2);
        Assert.True(Physics.Raycast(new Ray(new Vector3(20, 0, 0) - 10 * dir, dir), out hit));
        Assert.Equal(7f, hit.distance, 2);
    }

    [Fact]
    public void A_convex_collider_is_the_hull_of_its_points()
    {
        using var t = new TestEngine();
        var prism = new SceneObject("prism");
        prism.AddComponent<ConvexCollider>().points =
        [
            new(-1, -1, -1), new(1, -1, -1), new(0, 1, -1),
            new(-1, -1, 1), new(1, -1, 1), new(0, 1, 1),
        ];
        // Falls on the ridge of the prism at y = 1, hence 10 - 1 = 9.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var apex));
        Assert.Equal(9f, apex.distance, 2);
        // At x = 0.9 the sloping side is at y = 1 - 2 * 0.9 = -0.8, a distance of 10.8. A bounding
        // box in place of the hull would be hit at 9 and fail; a clean miss passes too.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.9f, 10, 0), -Vector3.UnitY), out var side) && side.distance < 9.5f);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_parent_body()
    {
        using var t = new TestEngine();
        Physics.gravity = Vector3.Zero;
        var root = new SceneObject("cross");
        // The body comes before the child and both colliders, so it must take in shapes that are
        // added later and further down the tree.
        var rb = root.AddComponent<Rigidbody>();
        var arm = SceneObject.Create("arm", root.transform, new Vector3(3, 0, 0));
        arm.AddComponent<BoxCollider>();
        var hub = root.AddComponent<BoxCollider>();
        _ = hub;
        rb.velocity = new Vector3(0, 1, 0);
        t.Run(60);
        Assert.Equal(1f, root.transform.position.Y, 1);
        // After one second at 1 unit per second the arm is expected at y = 1, so the ray is aimed
        // there.
        Assert.True(Physics.Raycast(new Ray(new Vector3(3, 1, -10), Vector3.UnitZ), out var hit));
        Assert.Same(arm, hit.collider.gameObject);
        // The hit names the child that holds the collider, but the body is the one on the parent.
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void Frozen_constraints_hold_a_body_until_they_are_released()
    {
        using var t = new TestEngine();
        Floor();
        var (ball, rb) = Ball("ball", new Vector3(0, 0, -2));
        rb.constraints = RigidbodyConstraints.FreezeAll;
        t.Run(60);
        Assert.Equal(-2f, ball.transform.position.Z, 3);
        // Nothing else is done to the ball, so lifting the constraints must by itself let gravity
        // act again.
        rb.constraints = RigidbodyConstraints.None;
        t.Run(120);
        Assert.InRange(ball.transform.position.Z, -0.56f, -0.44f);

        rb.constraints = RigidbodyConstraints.FreezePositionX;
        rb.velocity = new Vector3(3, 3, 0);
        t.Run(30);
        // The velocity has equal parts in x and y. Only x is frozen, so the ball must still roll
        // along y.
        Assert.Equal(0f, ball.transform.position.X, 2);
        Assert.True(ball.transform.position.Y > 0.5f);
    }

    [Fact]
    public void Drag_slows_a_body_by_its_factor_each_step()
    {
        using var t = new TestEngine();
        Physics.gravity = Vector3.Zero;
        var (_, rb) = Ball("ball", Vector3.Zero);
        rb.drag = 5;
        rb.velocity = new Vector3(0, 10, 0);
        t.Run(6); // five steps of 0.02 s
        // A step divides the velocity by 1 + drag * step = 1 + 5 * 0.02 = 1.1, so 10 becomes about
        // 6.21 after five steps.
        Assert.Equal(10 * MathF.Pow(1 / 1.1f, 5), rb.velocity.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_moved_to_a_position_pushes_what_it_meets_and_stops_there()
    {
        using var t = new TestEngine();
        Floor();
        var pusher = new SceneObject("pusher");
        pusher.transform.position = new Vector3(0, -2, -0.5f);
        pusher.AddComponent<BoxCollider>();
        var kin = pusher.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        var (ball, _) = Ball("ball", new Vector3(0, 0, -0.5f));
        var driver = pusher.AddComponent<Driver>();
        // Must be set before the first frame, because Driver.FixedUpdate uses the body without a
        // null check.
        driver.rb = kin;
        t.Run(120);
        Assert.Equal(2f, pusher.transform.position.Y, 1);
        // The box stops with its face at y = 2.5, so a ball of radius 0.5 that was pushed cannot
        // have its centre nearer than about y = 3.
        Assert.True(ball.transform.position.Y > 2.5f, $"the ball was pushed ahead, now at {ball.transform.position.Y}");
        // Once the driver asks for no more moves the body is at rest; the speed of the last move
        // must not linger.
        Assert.Equal(Vector3.Zero, kin.velocity);
    }

    private sealed class Driver : Behaviour
    {
        public Rigidbody? rb;
        protected internal override void FixedUpdate()
        {
            var p = rb!.position;
            // Moves 0.1 per fixed step, which is 5 units per second. Min shortens the last step so
            // that the box ends at y = 2 and does not overshoot: from 1.95 it moves only 0.05.
            if (p.Y < 2f) rb.MovePosition(p + new Vector3(0, MathF.Min(0.1f, 2f - p.Y), 0));
        }
    }

    [Fact]
    public void Destroying_an_object_removes_its_body_at_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        var post = new SceneObject("post");
        post.AddComponent<BoxCollider>();
        var down = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(Physics.Raycast(down, out _));
        Objects.Destroy(post);
        Assert.True(Physics.Raycast(down, out _), "still there until the frame ends");
        // Destroy only marks the object. The frame run here carries out the removal, after which
        // the same ray finds nothing.
        t.Run();
        Assert.False(Physics.Raycast(down, out _));
    }

    private sealed class Sensor2D : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => seen.Add(other.name);
    }

    [Fact]
    public void A_2d_trigger_reports_each_collider_that_comes_into_it_once()
    {
        using var t = new TestEngine();
        var line = new SceneObject("line");
        var box = line.AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 0.5f);
        box.isTrigger = true;
        var sensor = line.AddComponent<Sensor2D>();
        var creator = new SceneObject("creator") { tag = "Creator" };
        creator.transform.position = new Vector3(0, 3, 0);
        creator.AddComponent<CircleCollider2D>();
        t.Run(2);
        // At y = 3 the circle is clear of the thin box, so the event below can come only from the
        // move.
        Assert.Empty(sensor.seen);
        creator.transform.position = new Vector3(1, 0, 0);
        // The circle stays inside for several frames, and the single entry shows that staying is
        // not reported as entering again.
        t.Run(5);
        Assert.Equal(new[] { "creator" }, sensor.seen);
    }

    [Fact]
    public void Surface_materials_decide_bounce_and_friction()
    {
        using var t = new TestEngine();
        var floor = Floor(200);
        var ice = new PhysicMaterial("ice", friction: 0f);
        var rubber = new PhysicMaterial("rubber", friction: 1f, bounciness: 1f);

        var (bouncer, _) = Ball("bouncer", new Vector3(-5, 0, -3));
        bouncer.GetComponent<Collider>()!.sharedMaterial = rubber;
        var (dull, _) = Ball("dull", new Vector3(5, 0, -3));
        // Up is -Z, so the highest point is the smallest z; this is why the loop uses Min and
        // starts from 0, the height of the floor.
        float highest = 0;
        for (int i = 0; i < 90; i++)
        {
            t.Run();
            // The first 51 frames are left out, as the ball starts at z = -3 and its starting
            // height would otherwise pass for a bounce.
            if (i > 50) highest = MathF.Min(highest, bouncer.transform.position.Z);
        }
        Assert.True(highest < -1.5f, $"a fully elastic ball bounces back up (to z = {highest})");
        Assert.InRange(dull.transform.position.Z, -0.56f, -0.44f);

        // Changed only after the two balls have been measured. The boxes added next meet a floor
        // of friction 0, so their own materials make the difference.
        floor.GetComponent<Collider>()!.sharedMaterial = ice;
        var slider = new SceneObject("slider");
        slider.transform.position = new Vector3(0, 20, -0.5f);
        slider.AddComponent<BoxCollider>().sharedMaterial = ice;
        var srb = slider.AddComponent<Rigidbody>();
        var brake = new SceneObject("brake");
        brake.transform.position = new Vector3(0, 40, -0.5f);
        brake.AddComponent<BoxCollider>().sharedMaterial = rubber;
        var brb = brake.AddComponent<Rigidbody>();
        // Lets the boxes settle before they are given their speed.
        t.Run(10);
        srb.velocity = brb.velocity = new Vector3(5, 0, 0);
        t.Run(60);
        Assert.True(slider.transform.position.X > 4.5f, $"on ice the box slides on ({slider.transform.position.X})");
        // Without friction a box covers 5 units in the second that follows. The bound of 3.5 fails
        // if the lower friction of the two surfaces, 0, decides alone.
        Assert.True(brake.transform.position.X < 3.5f, $"half the friction of rubber slows it ({brake.transform.position.X})");
    }

    [Fact]
    public void A_resting_body_switched_to_a_layer_that_passes_the_floor_sinks_through_it()
    {
        using var t = new TestEngine();
        t.Engine.layers.Define(8, "Sinking");
        // Set before the ball exists and without effect while it is on layer 0, so it can first
        // come to rest on the floor.
        t.Engine.layers.SetCollide(0, 8, false);
        Floor();
        var (ball, rb) = Ball("ball", new Vector3(0, 0, -0.6f));
        t.Run(600);
        Assert.True(rb.isSleeping, "at rest long enough to sleep");

        // The body sleeps and nothing pushes it, so the change of layer must wake it and drop the
        // contact that holds it up.
        ball.layer = 8;
        t.Run(20);
        Assert.True(ball.transform.position.Z > -0.3f, "it sinks into the floor once its layer passes it");
    }

    private sealed class SwitchedOff : Behaviour
    {
        public int hits;
        /// <summary>
        /// Switches itself off as soon as it is added, so a hit it counts has reached a disabled
        /// behaviour.
        /// </summary>
        protected internal override void Awake() => enabled = false;
        protected internal override void OnCollisionEnter(Collision c) => hits++;
    }

    [Fact]
    public void Contacts_reach_a_behaviour_that_is_switched_off_but_objects_that_vanish_inside_a_trigger_leave_silently()
    {
        using var t = new TestEngine();
        var floor = Floor();
        var (ball, _) = Ball("ball", new Vector3(0, 0, -1));
        var listener = ball.AddComponent<SwitchedOff>();
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Spans 2 units to each side of the origin, so it holds both the ball above the floor and
        // the part of the floor beneath it.
        box.size = new Vector3(4, 4, 4);
        var log = zone.AddComponent<Recorder>();
        t.Run(30);
        Assert.Equal(1, listener.hits);
        Assert.Equal(new[] { "enter ball", "enter floor" }, log.triggers.Order());

        // Two ways of vanishing are tried together: the ball is destroyed and the floor is
        // switched off.
        Objects.Destroy(ball);
        floor.SetActive(false);
        t.Run(5);
        Assert.Equal(2, log.triggers.Count); // no "exit": tearing objects down is not walking out
    }

    [Fact]
    public void A_body_switched_off_and_on_again_takes_its_collider_along_and_a_torn_down_neighbour_leaves_the_rest_resting()
    {
        using var t = new TestEngine();
        Floor();
        var (ball, _) = Ball("ball", new Vector3(0, 0, -1));
        var log = ball.AddComponent<Recorder>();
        // A grid of 10 columns and 5 rows: ball 37 is in column 7, row 3, at x = 10.4, y = 3.6.
        // The spacing of 1.2 exceeds the diameter of 1, so the balls do not touch each other.
        var others = Enumerable.Range(0, 50).Select(i => Ball("other " + i, new Vector3(2 + i % 10 * 1.2f, i / 10 * 1.2f, -1)).obj).ToList();
        t.Run(60);
        Assert.Single(log.hits);

        ball.SetActive(false);
        foreach (var o in others.Take(40)) Objects.Destroy(o);
        // The frame carries out the removals while the ball is switched off, so neighbours leave
        // the world before the ball comes back.
        t.Run(1);
        ball.transform.position = new Vector3(0, 0, -2);
        ball.SetActive(true);
        t.Run(90);
        // The second landing is a new contact: being switched off ended the first one, and the
        // ball falls again from z = -2.
        Assert.Equal(2, log.hits.Count);
        Assert.InRange(ball.transform.position.Z, -0.56f, -0.44f);
        Assert.All(others.Skip(40), o => Assert.InRange(o.transform.position.Z, -0.56f, -0.44f));
        // The ball and the 10 neighbours left of 50; the floor has no Rigidbody and does not
        // count.
        Assert.Equal(11, t.Engine.physics.bodyCount);
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_falls_and_its_mass_counts()
    {
        using var t = new TestEngine();
        Floor();
        var (ball, rb) = Ball("ball", new Vector3(0, 0, -3));
        rb.isKinematic = true;
        t.Run(30);
        // A kinematic body is not pulled by gravity, so it must not have moved in half a second.
        Assert.Equal(-3f, ball.transform.position.Z, 3);
        rb.isKinematic = false;
        rb.mass = 1000;
        t.Run(120);
        Assert.InRange(ball.transform.position.Z, -0.56f, -0.44f);
        rb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        // An impulse of 1000 on a mass of 1000 changes the velocity by 1. It is read without
        // running a frame, so the impulse must act at once.
        Assert.Equal(1f, rb.velocity.Y, 3);
    }
}
