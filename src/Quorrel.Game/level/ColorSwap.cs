using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>A colour-swap gate across the field.</summary>
public sealed class ColorSwap : Behaviour
{
    /// <summary>Material slot of the colour the ball takes here: the colour offset of the rows beyond the gate.</summary>
    public int color;

    /// <summary>The ball has passed; the gate acts on the ball once.</summary>
    public bool isUsedByPlayer;
}
