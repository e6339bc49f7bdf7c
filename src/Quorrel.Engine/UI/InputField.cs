using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// A one-line text entry. A press on it while it is interactable focuses it with the caret at the end; then the
/// characters typed each frame are inserted at the caret (first), and the keys "Backspace", "Delete", "Left",
/// "Right", "Home" and "End" edit and move it (after). "Enter", a press anywhere else, becoming non-interactable,
/// disabled or inactive end the editing: <see cref="onEndEdit"/> runs once with the text.
///
/// Text is kept as UTF-16: positions and <see cref="characterLimit"/> count UTF-16 units, but an edit never splits
/// a surrogate pair (a character that does not fit whole is not inserted). <see cref="onValueChanged"/> runs after
/// each edit that changes the text, and when <see cref="text"/> is set to a different text.
/// The drawer shows <see cref="placeholder"/> only while the text is empty, and the caret while
/// <see cref="caretVisible"/> (it blinks in real time while focused).
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _limit, _caret;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private double _blinkFrom;

    /// <summary>Blinks of the caret per second of real time.</summary>
    public const float CaretBlinkRate = 0.85f;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => _text;
        set => SetText(value);
    }


    /// <summary>The text that shows the field's content; it is kept equal to <see cref="text"/>.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null) value.text = _text;
        }
    }

    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            if (_placeholder != null && _placeholder.placeholderOf == this) _placeholder.placeholderOf = null;
            _placeholder = value;
            if (value != null) value.placeholderOf = this;
        }
    }

    /// <summary>Longest text in UTF-16 units; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => _limit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A character limit is 0 (none) or more.");
            _limit = value;
            SetText(_text);
        }
    }

    /// <summary>The caret as a UTF-16 index into the text; a position inside a surrogate pair moves before it.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = Snap(_text, Math.Clamp(value, 0, _text.Length)); _blinkFrom = Now; }
    }

    public bool isFocused { get; private set; }

    public bool placeholderShown => _text.Length == 0;

    /// <summary>Focused, and in the visible half of the blink (which restarts at every edit and caret move).</summary>
    public bool caretVisible => isFocused && ((Now - _blinkFrom) * CaretBlinkRate) % 1.0 < 0.5;

    private double Now => gameObject.engine.clock.unscaledTime;

    /// <summary>Focuses the field as a press on it would, when it is interactable.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || isFocused) return;
        gameObject.engine.ui.Focus(this);
        isFocused = true;
        _caret = _text.Length;
        _blinkFrom = Now;
    }

    /// <summary>Ends the editing, if it is going on.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        gameObject.engine.ui.Unfocus(this);
        onEndEdit.Invoke(_text);
    }

    internal override void OnPointerPress(Vector2 screenPoint) => ActivateInputField();
    internal override void OnSubmit() => ActivateInputField();
    internal override void OnBecameNonInteractable() => DeactivateInputField();
    protected internal override void OnDisable() => DeactivateInputField();

    /// <summary>One frame of typing and editing keys while focused.</summary>
    internal void ProcessKeys(InputState input)
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        string typed = input.inputString;
        if (typed.Length > 0) Insert(typed);
        if (input.GetKeyDown("Backspace") && _caret > 0)
        {
            int from = Step(_text, _caret, -1);
            Edit(_text.Remove(from, _caret - from), from);
        }
        if (input.GetKeyDown("Delete") && _caret < _text.Length)
            Edit(_text.Remove(_caret, Step(_text, _caret, 1) - _caret), _caret);
        if (input.GetKeyDown("Left")) caretPosition = Step(_text, _caret, -1);
        if (input.GetKeyDown("Right")) caretPosition = Step(_text, _caret, 1);
        if (input.GetKeyDown("Home")) caretPosition = 0;
        if (input.GetKeyDown("End")) caretPosition = _text.Length;
        if (input.GetKeyDown("Enter")) DeactivateInputField();
    }

    private void Insert(string typed)
    {
        var add = new System.Text.StringBuilder();
        for (int i = 0; i < typed.Length; i++)
        {
            int n = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2
                : char.IsSurrogate(typed[i]) ? 0 : 1;
            if (n == 0) continue; // half a pair on its own is not a character
            if (_limit > 0 && _text.Length + add.Length + n > _limit) break;
            add.Append(typed, i, n);
            i += n - 1;
        }
        if (add.Length > 0) Edit(_text.Insert(_caret, add.ToString()), _caret + add.Length);
    }

    private void Edit(string newText, int caret)
    {
        _text = newText;
        _caret = Snap(_text, Math.Clamp(caret, 0, _text.Length));
        _blinkFrom = Now;
        if (_textComponent != null) _textComponent.text = _text;
        onValueChanged.Invoke(_text);
    }

    private void SetText(string? value)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[..Snap(value, _limit)];
        if (value == _text) return;
        _text = value;
        _caret = Snap(_text, Math.Clamp(_caret, 0, _text.Length));
        if (_textComponent != null) _textComponent.text = _text;
        onValueChanged.Invoke(_text);
    }

    /// <summary>The index one character before or after i, a surrogate pair counting as one character.</summary>
    private static int Step(string s, int i, int direction)
    {
        if (direction < 0)
        {
            if (i <= 0) return 0;
            return i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;
        }
        if (i >= s.Length) return s.Length;
        return i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
    }

    /// <summary>i, or i - 1 when i falls between the halves of a surrogate pair.</summary>
    private static int Snap(string s, int i) =>
        i > 0 && i < s.Length && char.IsHighSurrogate(s[i - 1]) && char.IsLowSurrogate(s[i]) ? i - 1 : i;
}
