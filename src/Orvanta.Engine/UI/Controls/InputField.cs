/*
 * Keeps a string in _text and mirrors it into a text component, a placeholder and a caret object.
 * A left press or click sets focus; while the field is also the selected object, the event system
 * calls OnUpdateSelected once per frame to apply typed characters. Typing and the Text setter both
 * run RefreshDisplay before raising OnValueChanged. Escape, or return on a single line, clears the
 * selection, which comes back through OnDeselect to DeactivateInputField, where OnEndEdit is
 * raised.
 */
using System.Numerics;
using System.Text;

namespace Orvanta.Engine.UI;

/// <summary>A one-line (or multi-line) text entry: focused by a press, it takes typed
/// characters from the keyboard, shows a blinking caret at the end, and on return, escape or
/// losing focus raises its end-of-edit event with the text.</summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 1,
        DecimalNumber = 2,
        Alphanumeric = 3,
        Password = 4,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineNewline = 1,
    }

    public sealed class SubmitEvent : UIEvent<string>;

    public sealed class OnChangeEvent : UIEvent<string>;

    private string _text = "";
    [NotCopied] private readonly StringBuilder _editing = new();
    [NotCopied] private GameObject? _caret;
    /// <summary>
    /// Unscaled time the blink cycle counts from; focusing and typing reset it, so the caret shows
    /// right after either.
    /// </summary>
    [NotCopied] private double _caretStart;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType Content { get; set; } = ContentType.Standard;
    public LineType Lines { get; set; } = LineType.SingleLine;

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Blink cycles per unit of unscaled time; zero or less keeps the caret shown.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public int CaretWidth { get; set; } = 4;

    public SubmitEvent OnEndEdit { get; set; } = new();
    public OnChangeEvent OnValueChanged { get; set; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", sendCallback: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", sendCallback: false);

    private void SetText(string value, bool sendCallback)
    {
        // Text set from code is cut to the limit but not filtered by Content, unlike typed
        // characters.
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        // An unchanged value stops here, so a change handler that writes the same text back does
        // not loop.
        if (_text == value)
            return;
        _text = value;
        RefreshDisplay();
        if (sendCallback)
            OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        // Ends an edit in progress, so disabling a focused field still raises OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    private void RefreshDisplay()
    {
        if (TextComponent is { IsAlive: true } t)
            t.Value = Content == ContentType.Password ? new string('*', _text.Length) : _text;
        if (Placeholder is { IsAlive: true } p)
            p.Enabled = _text.Length == 0;
        // Comes last because the caret is placed from the text component's last line, which must
        // already hold the new string.
        PlaceCaret();
    }

    public void ActivateInputField()
    {
        // A click follows the press that already gave focus, so that second call ends here.
        if (IsFocused || !IsInteractable())
            return;
        IsFocused = true;
        _caretStart = World.Current?.Time.UnscaledTime ?? 0;
        EnsureCaret();
        PlaceCaret();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        // Cleared before OnEndEdit runs, so a handler that deselects or disables the field cannot
        // raise the event again.
        IsFocused = false;
        if (_caret is not null)
        {
            EngineObject.Destroy(_caret);
            _caret = null;
        }
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
            ActivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
            return;
        var typed = Input.InputString;
        // Escape leaves the field and only that: the screen behind does not go back as well
        if (Input.TakeKeyDown(KeyCode.Escape))
        {
            eventData.EventSystem.SetSelectedGameObject(null);
            return;
        }
        if (typed.Length == 0)
        {
            UpdateCaretBlink();
            return;
        }
        _editing.Clear();
        _editing.Append(_text);
        var endEdit = false;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (_editing.Length > 0)
                {
                    // remove a whole surrogate pair
                    var remove = _editing.Length >= 2 && char.IsLowSurrogate(_editing[^1]) && char.IsHighSurrogate(_editing[^2]) ? 2 : 1;
                    _editing.Length -= remove;
                }
            }
            else if (c is '\n' or '\r')
            {
                if (Lines == LineType.SingleLine)
                {
                    // Characters after the line break in this frame's input are dropped; those
                    // before it are still stored below.
                    endEdit = true;
                    break;
                }
                _editing.Append('\n');
            }
            else if (Accepts(c, _editing))
            {
                if (CharacterLimit == 0 || _editing.Length < CharacterLimit)
                    _editing.Append(c);
            }
        }
        var updated = _editing.ToString();
        // Compared once after the whole batch, so several characters raise one change event, and
        // one typed then erased raises none.
        if (updated != _text)
        {
            _text = updated;
            RefreshDisplay();
            OnValueChanged.Invoke(_text);
        }
        _caretStart = World.Current?.Time.UnscaledTime ?? 0;
        UpdateCaretBlink();
        // Runs after the text is stored, because deselecting leads to OnEndEdit, which passes on
        // _text.
        if (endEdit)
            eventData.EventSystem.SetSelectedGameObject(null);
    }

    /// <summary>
    /// Judges c against the text built so far, including earlier characters of the same frame. With
    /// DecimalNumber, typing -1.5.2 into an empty field leaves -1.52, as the second point is
    /// refused.
    /// </summary>
    private bool Accepts(char c, StringBuilder current)
    {
        if (char.IsControl(c))
            return false;
        return Content switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !Contains(current, '.')),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++)
        {
            if (sb[i] == c)
                return true;
        }
        return false;
    }

    private void EnsureCaret()
    {
        if (_caret is not null || TextComponent is not { IsAlive: true } text)
            return;
        _caret = new GameObject("Caret", rect: true, text.Transform);
        var image = _caret.AddComponent<Image>();
        image.Color = CaretColor;
        image.RaycastTarget = false;
        var rt = _caret.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        // A top-left pivot lets PlaceCaret set the caret's position straight from the line's
        // top-left corner plus its width.
        rt.Pivot = new Vector2(0, 1);
    }

    private void PlaceCaret()
    {
        if (_caret is null || TextComponent is not { IsAlive: true } text)
            return;
        var (topLeft, lineHeight, width) = text.LastLinePlacement();
        var rt = _caret.RectTransform!;
        // Falls back to the font size when the reported line height is not positive, so the caret
        // keeps a height.
        rt.SizeDelta = new Vector2(CaretWidth, lineHeight > 0 ? lineHeight : text.FontSize);
        rt.LocalPosition = new Vector3(topLeft.X + width, topLeft.Y, 0);
    }

    private void UpdateCaretBlink()
    {
        if (_caret is null)
            return;
        var now = World.Current?.Time.UnscaledTime ?? 0;
        // The value modulo 2 is below 1 in the first half of each cycle. At rate 0.85, 0.5 elapsed
        // gives 0.85, shown; 0.7 gives 1.19, hidden.
        var visible = CaretBlinkRate <= 0 || ((now - _caretStart) * CaretBlinkRate * 2 % 2) < 1;
        if (_caret.ActiveSelf != visible)
            _caret.SetActive(visible);
    }
}
