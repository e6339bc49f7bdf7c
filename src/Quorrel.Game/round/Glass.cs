using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>A breakable pane.</summary>
public sealed class Glass : Behaviour
{
    /// <summary>The pane's shape index, which also picks its broken copy; −1 while it cannot break.</summary>
    public int glassType = -1;
}
