using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>
/// The trigger volume of a hole (a direct child of the hole object). What enters it goes onto a layer that
/// lets it sink through the floor; what leaves it is put back, unless the ball leaves it below the floor,
/// which ends the round.
/// </summary>
public sealed class HoleTrigger : Behaviour
{
    /// <summary>Depth below its starting plane past which the ball counts as fallen.</summary>
    public const float FallenDepth = 0.8f;

    /// <summary>Mass of the ball inside a hole: light, so that it drops instead of pushing its way through.</summary>
    public const float HoleMass = 1f;

    /// <summary>Rims of neighbouring holes that reach into this one; what is inside this hole passes through them. Only grows.</summary>
    public List<Collider> holesNearby = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other?.gameObject;
        if (o == null || o.isDestroyed) return;
        switch (o.tag)
        {
            case GameTags.Friend or GameTags.Enemy or GameTags.Neutral:
                SetLayer(o, nameof(GameLayers.HoleObstacles));
                IgnoreNearby(other!, true);
                break;
            case GameTags.Player:
                Steering(o).inHole = true;
                Body(other!).mass = HoleMass;
                SetLayer(o, nameof(GameLayers.HolePlayer));
                IgnoreNearby(other!, true);
                break;
            case GameTags.Hole:
                holesNearby.Add(other!);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other?.gameObject;
        if (o == null || o.isDestroyed) return;
        switch (o.tag)
        {
            case GameTags.Friend or GameTags.Enemy or GameTags.Neutral:
                SetLayer(o, nameof(GameLayers.Obstacle));
                IgnoreNearby(other!, false);
                break;
            case GameTags.Player when o.transform.localPosition.Z > FallenDepth:
                Fallen();
                break;
            case GameTags.Player:
                Body(other!).mass = PlayerController.PlayMass;
                SetLayer(o, nameof(GameLayers.Player));
                Steering(o).inHole = false;
                IgnoreNearby(other!, false);
                break;
        }
    }

    // The ball has sunk out of reach: the round ends at the hole's row.
    private void Fallen()
    {
        var hole = transform.parent?.gameObject
            ?? throw new InvalidOperationException($"The hole trigger '{name}' is not the child of a hole.");
        GameManager.EndAttemptAtRowOf(hole, collision: false);
    }

    private void IgnoreNearby(Collider c, bool ignore)
    {
        foreach (var rim in holesNearby)
            if (rim.Exists()) Physics.IgnoreCollision(c, rim, ignore);
    }

    /// <summary>Puts the object on the named layer; a scene without that layer keeps the object's own.</summary>
    internal static void SetLayer(SceneObject o, string layer)
    {
        int index = Layers.NameToLayer(layer);
        if (index >= 0) o.layer = index;
    }

    internal static TouchController Steering(SceneObject ball) =>
        ball.GetComponentInParent<TouchController>()
        ?? throw new InvalidOperationException($"The ball '{ball.name}' has no TouchController on it or above it.");

    private static Rigidbody Body(Collider ball) =>
        ball.attachedRigidbody ?? throw new InvalidOperationException($"The ball '{ball.name}' has no rigid body.");
}
