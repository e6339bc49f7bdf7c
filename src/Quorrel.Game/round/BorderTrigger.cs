using Quorrel.Engine;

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
        if (o == null || o.isDestroyed || o.tag != "Player") return;
        HoleTrigger.Steering(o).inHole = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var gm = GameManager.Instance;
        var builder = gm.levelGenerator ?? throw new InvalidOperationException("The scene's GameManager has no levelGenerator.");
        var ui = gm.uiManager ?? throw new InvalidOperationException("The scene's GameManager has no uiManager.");
        LevelGenerator.gameOverLine = (int)(ui.fillRate * builder.data_column_length);
        int fromEnd = builder.data_column_length - LevelGenerator.gameOverLine;
        if (builder.bestHeight < fromEnd) builder.bestHeight = fromEnd;
        gm.gameOver(false);
    }
}
