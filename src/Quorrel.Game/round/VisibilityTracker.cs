using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>Removes its object once no camera sees it any more, so that what the view leaves behind costs nothing.</summary>
public sealed class VisibilityTracker : Behaviour
{
    protected override void OnBecameInvisible() => Objects.Destroy(gameObject);
}
