using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

/// <summary>A renewed physics world: the same bodies in a new Jitter world, carried over as they were.</summary>
public class PhysicsRenewTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> heard = new();
        protected internal override void OnCollisionEnter(Collision c) => heard.Add("hit " + c.collider!.name);
        protected internal override void OnTriggerEnter(Collider other) => heard.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => heard.Add("exit " + other.name);
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    private static Rigidbody Ball(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<SphereCollider>().radius = 0.5f;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>A floor, a zone over it, a ball resting on the floor inside the zone, one asleep, and one in flight.</summary>
    private sealed class Scene
    {
        public readonly Recorder zone, resting;
        public readonly Rigidbody rests, sleeper, flier;

        public Scene()
        {
            Box("floor", new Vector3(0, 0, 0.5f), new Vector3(40, 40, 1));
            zone = Box("zone", new Vector3(0, 0, -1), new Vector3(4, 4, 2), trigger: true).AddComponent<Recorder>();
            rests = Ball("rests", new Vector3(0, 0, -0.5f));
            resting = rests.gameObject.AddComponent<Recorder>();
            sleeper = Ball("sleeper", new Vector3(8, 0, -0.5f));
            flier = Ball("flier", new Vector3(-8, 0, -6));
            flier.useGravity = false;
        }
    }

    [Fact]
    public void Bodies_keep_their_poses_and_motion_and_what_touched_or_stood_inside_says_nothing_again()
    {
        using var t = new TestEngine();
        var s = new Scene();
        t.Run(150);
        s.flier.velocity = new Vector3(0, 3, 0);
        t.Run(1);
        Assert.True(s.sleeper.isSleeping);
        Assert.Equal(new[] { "enter zone", "hit floor" }, s.resting.heard.Order());
        s.resting.heard.Clear();
        s.zone.heard.Clear();
        var was = (rests: s.rests.position, sleeper: s.sleeper.position, flier: s.flier.position, at: t.Engine.time.fixedTime);

        t.Engine.physics.Renew();
        t.Run(3);

        Assert.Empty(s.resting.heard);
        Assert.Empty(s.zone.heard);
        // Awake, as a new body is, and still where it slept.
        Assert.False(s.sleeper.isSleeping);
        Assert.Equal(was.sleeper.Z, s.sleeper.position.Z, 3);
        Assert.Equal(was.sleeper.X, s.sleeper.position.X, 4);
        Assert.Equal(new Vector3(0, 3, 0), s.flier.velocity);
        Assert.Equal(was.flier.Y + 3 * (float)(t.Engine.time.fixedTime - was.at), s.flier.position.Y, 4);
        Assert.Equal(was.rests.Z, s.rests.position.Z, 3);
        Assert.Equal(3, t.Engine.physics.bodyCount);

        // Contacts and triggers work on in the new world.
        s.flier.transform.position = new Vector3(0, 0, -1);
        s.flier.velocity = Vector3.Zero;
        t.Run(2);
        Assert.Contains("enter flier", s.zone.heard);
        Assert.Contains("hit flier", s.resting.heard);
    }

    [Fact]
    public void Objects_destroyed_in_the_frame_of_the_renewal_do_not_come_into_the_new_world()
    {
        using var t = new TestEngine();
        var s = new Scene();
        t.Run(150);
        s.resting.heard.Clear();
        // A level torn down in the frame of the build: its step comes before the removal at the end of the frame.
        var crate = Box("crate", s.rests.position, Vector3.One);
        var pushed = Ball("pushed", s.rests.position + new Vector3(0.5f, 0, 0));
        Objects.Destroy(crate);
        Objects.Destroy(pushed.gameObject);
        t.Engine.physics.Renew();
        // Long enough for two steps, the removal only after them.
        t.Run(1, frameTime: 0.045f);
        t.Run(2);

        Assert.Empty(s.resting.heard);
        Assert.True(s.rests.velocity.Length() < 0.01f, $"{s.rests.velocity}");
        Assert.Equal(3, t.Engine.physics.bodyCount);
    }
}
