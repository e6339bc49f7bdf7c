using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// Keeps the text on its object equal to <see cref="source"/>'s: placed just below the source and drawn before
/// it in a dark colour, it keeps a light text readable over light obstacles. It copies after the late updates,
/// so give it a source whose writer was created before it (the engine runs late updates in creation order).
/// </summary>
public sealed class TextShadow : Behaviour
{
    private Text? _own;

    public Text? source { get; set; }

    protected override void LateUpdate()
    {
        if (source == null || source.isDestroyed) return;
        _own ??= GetComponent<Text>();
        if (_own != null && _own.text != source.text) _own.text = source.text;
    }
}
