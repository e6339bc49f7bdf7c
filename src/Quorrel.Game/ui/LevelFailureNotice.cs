using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// In admin mode, a box across the top of the screen with the report of a level text that the last build could not
/// build, so that a level author sees at once why the field stopped where it did. Hidden in ordinary play, where
/// another file stands in for such a text.
/// </summary>
public sealed class LevelFailureNotice : Behaviour
{
    /// <summary>The box, shown while there is a report.</summary>
    public SceneObject? box;
    public Text? text;

    private LevelTextException? _shown;

    protected override void Update()
    {
        var failure = SaveLoadManager.isAdmin() ? GameManager.instance?.levelGenerator?.buildFailure : null;
        if (ReferenceEquals(failure, _shown)) return;
        _shown = failure;
        if (text != null && failure != null) LocalizedText.Bind(text, () => LocalizationManager.LevelCannotBeBuilt + "\n" + failure.Message);
        box?.SetActive(failure != null);
    }
}
