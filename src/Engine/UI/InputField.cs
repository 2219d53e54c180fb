using Our.Engine.EventSystems;
using Our.Engine.Input;

namespace Our.Engine.UI;

/// <summary>
/// A one-line text entry: a click focuses it; while focused it takes the typed characters at the caret (up to
/// the character limit), backspace and delete, the arrows, home and end (with shift they extend the selection,
/// control+A selects everything; typing replaces the selection); return, a click elsewhere or
/// <see cref="DeactivateInputField"/> ends the edit and raises <see cref="OnEndEdit"/> once per edit; escape ends
/// it too, putting the text back as it was.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public enum ContentKind
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
    }

    private string _text = "";
    private int _characterLimit;
    private Text? _textComponent;
    private Graphic? _placeholder;
    public ContentKind ContentType = ContentKind.Standard;
    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate = 0.85f;
    /// <summary>Width of the caret in canvas units.</summary>
    public float CaretWidth = 3f;
    /// <summary>Colour of the caret; null: the text's colour.</summary>
    public Color? CaretColor;
    public Color SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    [NonCopied] private readonly UIEvent<string> _onValueChanged = new();
    [NonCopied] private readonly UIEvent<string> _onEndEdit = new();
    [NonCopied] private bool _focused;
    [NonCopied] private int _caret;
    [NonCopied] private int _anchor;
    [NonCopied] private string _originalText = "";
    [NonCopied] private float _caretStart;

    public UIEvent<string> OnValueChanged => _onValueChanged;

    /// <summary>Raised once when an edit ends, with the text.</summary>
    public UIEvent<string> OnEndEdit => _onEndEdit;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>At most this many characters (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    /// <summary>The text element that shows the entry.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (EngineObject.IsAlive(_textComponent) && _textComponent.Editor == this) _textComponent.Editor = null;
            _textComponent = value;
            if (value is not null) value.Editor = this;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the entry is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    public bool IsFocused => _focused;

    /// <summary>Caret index in the text (0 before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            RestartBlink();
        }
    }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor => _anchor;

    public bool HasTextSelection => _anchor != _caret;

    /// <summary>Selects the characters from <paramref name="anchor"/> to <paramref name="caret"/>.</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        RestartBlink();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>The caret bar in the text component's rect space, while focused (null otherwise).</summary>
    public Rect? CaretRect
    {
        get
        {
            if (!_focused || !EngineObject.IsAlive(_textComponent)) return null;
            if (!_textComponent.TryGetCaretPosition(_caret, out var bottom, out var h)) return null;
            var size = _textComponent.FontSize;
            // The bar spans the em box, which sits in the middle of the line box.
            var y = bottom.Y + (h - size) * 0.5f;
            return new Rect(bottom.X - CaretWidth * 0.5f, y, CaretWidth, size);
        }
    }

    /// <summary>The highlighted span of the selection in the text component's rect space (null without one).</summary>
    public Rect? SelectionRect
    {
        get
        {
            if (!_focused || !HasTextSelection || !EngineObject.IsAlive(_textComponent)) return null;
            if (!_textComponent.TryGetCaretPosition(Math.Min(_anchor, _caret), out var a, out var h)) return null;
            if (!_textComponent.TryGetCaretPosition(Math.Max(_anchor, _caret), out var b, out _)) return null;
            return new Rect(a.X, a.Y, b.X - a.X, h);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // A copied field points at its copied text; the text learns its editor here.
        if (EngineObject.IsAlive(_textComponent)) _textComponent.Editor = this;
    }

    private void RestartBlink() => _caretStart = Runtime.Current is null ? 0 : Time.UnscaledTime;

    /// <summary>Whether the caret shows at this moment (it blinks while focused).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            if (CaretBlinkRate <= 0 || Runtime.Current is null) return true;
            var t = Time.UnscaledTime - _caretStart;
            return (t * CaretBlinkRate * 2) % 2 < 1;
        }
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (_text == value) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (EngineObject.IsAlive(_textComponent)) _textComponent.text = _text;
        if (EngineObject.IsAlive(_placeholder)) _placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Starts an edit (as a click does).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (EventSystem.Current is { } es && es.CurrentSelectedObject != SceneObject && !es.AlreadySelecting) es.SetSelectedObject(SceneObject);
        if (_focused) return;
        _focused = true;
        _originalText = _text;
        _caret = _anchor = _text.Length;
        RestartBlink();
    }

    /// <summary>Ends the edit: raises end-of-edit once.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected override void OnDeactivated()
    {
        DeactivateInputField();
        base.OnDeactivated();
    }

    /// <summary>The focused field's frame: typed characters and editing keys.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        ProcessKeys();
        eventData.Use();
    }

    /// <summary>Applies this frame's keyboard input to the entry (what <see cref="OnUpdateSelected"/> does).</summary>
    public void ProcessKeys()
    {
        if (!_focused) return;
        if (Input.Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_originalText, true);
            DeactivateInputField();
            return;
        }
        var shift = Input.Input.GetKey(KeyCode.LeftShift) || Input.Input.GetKey(KeyCode.RightShift);
        var control = Input.Input.GetKey(KeyCode.LeftControl) || Input.Input.GetKey(KeyCode.RightControl);
        void Move(int to, bool arrow = false)
        {
            // Without shift an arrow first collapses a selection to its side.
            if (arrow && !shift && HasTextSelection)
                to = to < _caret ? Math.Min(_anchor, _caret) : Math.Max(_anchor, _caret);
            if (shift) Select(_anchor, to);
            else CaretPosition = to;
        }
        if (control && Input.Input.GetKeyDown(KeyCode.A)) SelectAll();
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow)) Move(_caret - 1, arrow: true);
        if (Input.Input.GetKeyDown(KeyCode.RightArrow)) Move(_caret + 1, arrow: true);
        if (Input.Input.GetKeyDown(KeyCode.Home)) Move(0);
        if (Input.Input.GetKeyDown(KeyCode.End)) Move(_text.Length);
        if (Input.Input.GetKeyDown(KeyCode.Delete))
        {
            if (HasTextSelection) DeleteSelection();
            else if (_caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
        }
        foreach (var ch in Input.Input.InputString)
        {
            if (!_focused) break;
            switch (ch)
            {
                case '\b':
                    if (HasTextSelection) DeleteSelection();
                    else if (_caret > 0)
                    {
                        var at = _caret - 1;
                        _caret = _anchor = at;
                        SetText(_text.Remove(at, 1), true);
                    }
                    break;
                case '\n':
                case '\r':
                    DeactivateInputField();
                    break;
                default:
                    Append(ch);
                    break;
            }
        }
    }

    private void DeleteSelection()
    {
        var from = Math.Min(_anchor, _caret);
        var count = Math.Abs(_anchor - _caret);
        _caret = _anchor = from;
        SetText(_text.Remove(from, count), true);
        RestartBlink();
    }

    private void Append(char ch)
    {
        if (char.IsControl(ch)) return;
        if (!Accepts(ch)) return;
        if (HasTextSelection) DeleteSelection();
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        var at = Math.Clamp(_caret, 0, _text.Length);
        _caret = _anchor = at + 1;
        SetText(_text.Insert(at, ch.ToString()), true);
        RestartBlink();
    }

    private bool Accepts(char ch) => ContentType switch
    {
        ContentKind.IntegerNumber => char.IsDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-')),
        ContentKind.DecimalNumber => char.IsDigit(ch) || (ch == '.' && !_text.Contains('.')) || (ch == '-' && _caret == 0 && !_text.Contains('-')),
        ContentKind.Alphanumeric => char.IsLetterOrDigit(ch),
        _ => true,
    };

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _onValueChanged.RemoveAllListeners();
        _onEndEdit.RemoveAllListeners();
    }
}
