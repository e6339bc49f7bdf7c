using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>
/// A border zone beside the field: the ball that drops into it can no longer be steered, and whatever leaves
/// it ends the round at the progress shown. Which colliders reach it is the layer matrix's choice.
/// </summary>
public sealed class BorderTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other?.gameObject;
        if (o == null || o.isDestroyed || o.tag != GameTags.Player) return;
        HoleTrigger.Steering(o).inHole = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var gm = GameManager.Instance;
        var builder = gm.levelGenerator ?? throw new InvalidOperationException("The scene's GameManager has no levelGenerator.");
        var ui = gm.uiManager ?? throw new InvalidOperationException("The scene's GameManager has no uiManager.");
        // No row was touched: the attempt ends where the progress bar stands.
        gm.EndAttempt((int)(ui.fillRate * builder.data_column_length), collision: false);
    }
}
