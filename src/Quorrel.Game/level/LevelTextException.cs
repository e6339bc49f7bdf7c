namespace Quorrel.Game;

/// <summary>
/// A level text that cannot be built. The message is the report a level author reads (it names the lane, the row
/// and the level file as every report of the builder does); <see cref="Row"/> and <see cref="Field"/> say the same
/// for programs, so that a tool can point at the place without reading the message.
/// </summary>
public sealed class LevelTextException : ArgumentException
{
    public LevelTextException(string message, int row, int lane, string field, Exception? inner = null) : base(message, inner)
    {
        Row = row;
        Lane = lane;
        Field = field;
    }

    /// <summary>Line of the text the report is about: 0 the header, 1 the first obstacle row.</summary>
    public int Row { get; }

    /// <summary>Cell of that line (0 the label), or -1 when the report is about the line or the text as a whole.</summary>
    public int Lane { get; }

    /// <summary>What is wrong there: a field's name ("speed", "scale.x"), or "cell", "header", "rows", "text", "objects".</summary>
    public string Field { get; }
}
