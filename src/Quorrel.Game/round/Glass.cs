using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>
/// A breakable pane: the ball breaks it at a touch, anything else only in a hard hit. It is replaced by its
/// broken copy, whose pieces fly off with a quarter of the impact's speed.
/// </summary>
public sealed class Glass : Behaviour
{
    /// <summary>The pane's shape index, which also picks its broken copy; −1 while it cannot break.</summary>
    public int glassType = -1;

    /// <summary>Squared relative speed that a hit from anything but the ball must exceed.</summary>
    public const float BreakingSquaredSpeed = 400f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (glassType == -1) return;
        var v = collision.relativeVelocity;
        if (v.LengthSquared() <= BreakingSquaredSpeed && collision.collider?.gameObject.tag != GameTags.Player) return;
        BreakOnCollision(v / 4f);
    }

    /// <summary>Swaps the pane for its broken copy, every piece of which starts at <paramref name="velocity"/>.</summary>
    public void BreakOnCollision(Vector3 velocity)
    {
        var builder = GameManager.Instance.levelGenerator
            ?? throw new InvalidOperationException("The scene's GameManager has no levelGenerator.");
        if ((uint)glassType >= (uint)builder.fracturedObstacles.Length)
            throw new InvalidOperationException($"The pane '{name}' has glass type {glassType}, which has no broken copy among the level builder's {builder.fracturedObstacles.Length}.");
        var pane = gameObject;
        var t = transform;
        pane.SetActive(false);
        var template = builder.fracturedObstacles[glassType];
        // A quarter turn about the pane's own axis, so that panes of one shape do not all break alike.
        int k = Rand.Range(0, 4);
        var rotation = t.rotation * Rotation.Euler(0, 0, k * 90f);
        var copy = Objects.Instantiate(template, t.position, rotation, t.parent);
        glassType = -1;
        builder.allObstacles.Add(copy);
        copy.transform.SetSiblingIndex(t.GetSiblingIndex());
        copy.name = pane.name;
        copy.transform.localScale = t.localScale;
        foreach (var piece in copy.transform.Children)
            if (piece.gameObject.GetComponent<Rigidbody>() is { } body) body.velocity = velocity;
        Objects.Destroy(pane);
    }
}
