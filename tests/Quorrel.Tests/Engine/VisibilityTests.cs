using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class VisibilityTests
{
    private sealed class Vanisher : Behaviour
    {
        public int told;
        protected internal override void OnBecameInvisible()
        {
            told++;
            Objects.Destroy(gameObject);
        }
    }

    private static (SceneObject obj, Vanisher v) Piece(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<MeshRenderer>().mesh = new Mesh("cube", [new(-0.5f), new(0.5f)], []);
        return (o, o.AddComponent<Vanisher>());
    }

    [Fact]
    public void An_object_is_told_once_when_the_view_leaves_it_and_never_if_it_was_never_seen()
    {
        using var t = new TestEngine(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var rig = new SceneObject("rig");
        rig.transform.position = new Vector3(0, 0, -10);
        var cam = rig.AddComponent<Camera>();
        cam.orthographicSize = 5;                   // sees y from -5 to 5
        var (near, nearTold) = Piece("near", new Vector3(0, 2, 0));
        var (far, farTold) = Piece("far", new Vector3(0, 40, 0));
        t.Run(2);
        Assert.True(near.GetComponent<MeshRenderer>()!.isVisible);
        Assert.False(far.GetComponent<MeshRenderer>()!.isVisible);

        rig.transform.position = new Vector3(0, 8.6f, -10); // the near piece (top at 2.5) is now just below the view
        t.Run(3);

        Assert.Equal(1, nearTold.told);
        Assert.True(near.IsMissing());
        Assert.Equal(0, farTold.told);
        Assert.True(far.Exists());
    }
}
