namespace Quorrel.Engine;

/// <summary>Placeholder: the physics world over Jitter2 replaces this.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    internal PhysicsWorld(Engine engine) => _engine = engine;
    internal void Step(float dt) { _ = _engine; _ = dt; }
    internal void OnLayerChanged(SceneObject o) { _ = o; }
    public void Dispose() { }
}

public abstract class Collider : Behaviour { public abstract Bounds bounds { get; } }
public abstract class Collider2D : Behaviour { public abstract Bounds bounds { get; } }
public sealed class Collision { }
