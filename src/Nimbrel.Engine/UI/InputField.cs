using System.Numerics;
using System.Text;
using R3;

namespace Nimbrel.Engine;

/// <summary>
/// A text entry. A press focuses it and puts the caret under the finger; a drag selects. While focused, typed text
/// (Japanese included, as the system's input method commits it) goes in at the caret, replacing the selection;
/// Backspace and Delete (repeating while held), Left and Right (with Shift to select), Home, End, Ctrl+A, Ctrl+C,
/// Ctrl+X and Ctrl+V work; Enter submits (or breaks the line in a multi-line field). The caret blinks on unscaled
/// time, and the text slides sideways to keep the caret in view.
/// </summary>
public sealed class UIInputField : UIButton, IDragHandler
{
    public const float BlinkSeconds = 0.53f;
    private static UIInputField? _focused;
    private readonly Subject<string> _valueChanged = new();
    private readonly Subject<string> _submit = new();
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private double _blinkStart;
    private KeyRepeat _backspace;
    private KeyRepeat _delete;
    private KeyRepeat _left;
    private KeyRepeat _right;
    private bool _pressedThisFrame;

    /// <summary>The text shown (and edited); left-aligned, its rectangle should be inside a mask.</summary>
    public UIText TextComponent { get; set; } = null!;

    /// <summary>Shown while the field is empty (optional).</summary>
    public UIText? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value.Length > CharacterLimit)
            {
                value = value[..CharacterLimit];
            }

            if (TextElementLimit > 0 && new System.Globalization.StringInfo(value).LengthInTextElements > TextElementLimit)
            {
                value = new System.Globalization.StringInfo(value).SubstringByTextElements(0, TextElementLimit);
            }

            if (_text == value)
            {
                return;
            }

            _text = value;
            _caret = _anchor = _text.Length;
            Refresh();
            _valueChanged.OnNext(_text);
        }
    }

    /// <summary>At most this many UTF-16 characters.</summary>
    public int CharacterLimit { get; set; } = 64;

    /// <summary>
    /// At most this many characters as a person counts them (text elements: an emoji, or a letter with its marks, is
    /// one); 0 for no such limit. Typing and pasting stop at it, never inside a character.
    /// </summary>
    public int TextElementLimit { get; set; }

    /// <summary>The first focus selects the whole text, so typing replaces a prefilled text.</summary>
    public bool SelectAllOnFirstFocus { get; set; }

    private bool _focusedBefore;

    /// <summary>How many characters (text elements) the text holds.</summary>
    public int TextElementCount => new System.Globalization.StringInfo(_text).LengthInTextElements;

    /// <summary>Enter breaks the line instead of submitting.</summary>
    public bool MultiLine { get; set; }

    public Color CaretColor { get; set; } = Color.White;

    public Color SelectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.4f);

    public bool IsFocused => ReferenceEquals(_focused, this);

    public int CaretIndex => _caret;

    /// <summary>The selected range (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public Observable<string> OnValueChanged => _valueChanged;

    /// <summary>Enter in a single-line field.</summary>
    public Observable<string> OnSubmit => _submit;

    /// <summary>Whether the caret is drawn this frame (it blinks).</summary>
    public bool CaretVisible => IsFocused && ((Time.UnscaledTime - _blinkStart) % (2 * BlinkSeconds)) < BlinkSeconds;

    public void Focus()
    {
        if (!_focusedBefore)
        {
            _focusedBefore = true;
            if (SelectAllOnFirstFocus)
            {
                SelectAll();
            }
        }

        _focused = this;
        _blinkStart = Time.UnscaledTime;
    }

    public void Unfocus()
    {
        if (IsFocused)
        {
            _focused = null;
            _anchor = _caret;
        }
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Inserts text at the caret, replacing the selection (what typing and pasting do).</summary>
    public void Insert(string text)
    {
        _edit.Clear();
        foreach (var c in text)
        {
            if (c == '\n' ? MultiLine : !char.IsControl(c))
            {
                _edit.Append(c);
            }
        }

        var (start, length) = Selection;
        var room = CharacterLimit - (_text.Length - length);
        if (room <= 0)
        {
            return;
        }

        var insert = _edit.Length > room ? _edit.ToString(0, room) : _edit.ToString();
        if (insert.Length > 0 && char.IsHighSurrogate(insert[^1]))
        {
            insert = insert[..^1];
        }

        if (TextElementLimit > 0)
        {
            insert = FitTextElements(start, length, insert);
        }

        if (insert.Length == 0 && length == 0)
        {
            return;
        }

        Replace(start, length, insert);
    }

    /// <summary>The longest start of the insert (in whole text elements) that keeps the text within its element limit.</summary>
    private string FitTextElements(int start, int length, string insert)
    {
        var before = _text[..start];
        var after = _text[(start + length)..];
        var fitted = 0;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(insert);
        while (elements.MoveNext())
        {
            var end = elements.ElementIndex + ((string)elements.Current).Length;
            if (new System.Globalization.StringInfo(before + insert[..end] + after).LengthInTextElements > TextElementLimit)
            {
                break;
            }

            fitted = end;
        }

        return insert[..fitted];
    }

    private void Replace(int start, int length, string insert)
    {
        _text = _text[..start] + insert + _text[(start + length)..];
        _caret = _anchor = start + insert.Length;
        _blinkStart = Time.UnscaledTime;
        Refresh();
        _valueChanged.OnNext(_text);
    }

    private void DeleteSelectionOr(int direction)
    {
        var (start, length) = Selection;
        if (length > 0)
        {
            Replace(start, length, string.Empty);
            return;
        }

        if (direction < 0 && _caret > 0)
        {
            var from = Step(_caret, -1);
            Replace(from, _caret - from, string.Empty);
        }
        else if (direction > 0 && _caret < _text.Length)
        {
            var to = Step(_caret, 1);
            Replace(_caret, to - _caret, string.Empty);
        }
    }

    /// <summary>One character left or right, never splitting a surrogate pair.</summary>
    private int Step(int index, int direction)
    {
        index = Math.Clamp(index + direction, 0, _text.Length);
        if (index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]))
        {
            index += direction;
        }

        return index;
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select)
        {
            _anchor = _caret;
        }

        _blinkStart = Time.UnscaledTime;
        KeepCaretInView();
    }

    protected override void Awake()
    {
        base.Awake();
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.GameObject.AddComponent(new InputFieldDecoration { Field = this });
        }

        Refresh();
    }

    protected override void OnPressed(PointerEvent e)
    {
        var first = !_focusedBefore;
        Focus();
        _pressedThisFrame = true;
        if (first && SelectAllOnFirstFocus)
        {
            SelectAll();
            return;
        }

        if (TextComponent is not null)
        {
            MoveCaret(TextComponent.IndexAtScreenPoint(e.Position), Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift));
        }
    }

    bool IDragHandler.OnBeginDrag(PointerEvent e) => IsFocused && TextComponent is not null;

    void IDragHandler.OnDrag(PointerEvent e) => MoveCaret(TextComponent.IndexAtScreenPoint(e.Position), true);

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        // A press anywhere else ends the editing.
        var touches = Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began && !_pressedThisFrame && !Contains(touches[i].Position))
            {
                Unfocus();
                return;
            }
        }

        _pressedThisFrame = false;
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control)
        {
            HandleShortcuts();
        }
        else if (Input.TypedText.Count > 0)
        {
            _edit.Clear();
            for (var i = 0; i < Input.TypedText.Count; i++)
            {
                _edit.Append(Input.TypedText[i]);
            }

            Insert(_edit.ToString());
        }

        if (_backspace.Poll(Key.Backspace))
        {
            DeleteSelectionOr(-1);
        }

        if (_delete.Poll(Key.Delete))
        {
            DeleteSelectionOr(1);
        }

        if (_left.Poll(Key.Left))
        {
            MoveCaret(!shift && Selection.Length > 0 ? Selection.Start : Step(_caret, -1), shift);
        }

        if (_right.Poll(Key.Right))
        {
            MoveCaret(!shift && Selection.Length > 0 ? Selection.Start + Selection.Length : Step(_caret, 1), shift);
        }

        if (Input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(Key.End))
        {
            MoveCaret(_text.Length, shift);
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            if (MultiLine)
            {
                Insert("\n");
            }
            else
            {
                _submit.OnNext(_text);
            }
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Unfocus();
        }
    }

    private void HandleShortcuts()
    {
        var clipboard = Input.Clipboard;
        if (Input.GetKeyDown(Key.A))
        {
            SelectAll();
        }
        else if (Input.GetKeyDown(Key.C) && Selection.Length > 0)
        {
            clipboard?.SetClipboardText(_text.Substring(Selection.Start, Selection.Length));
        }
        else if (Input.GetKeyDown(Key.X) && Selection.Length > 0)
        {
            clipboard?.SetClipboardText(_text.Substring(Selection.Start, Selection.Length));
            DeleteSelectionOr(0);
        }
        else if (Input.GetKeyDown(Key.V) && clipboard is not null)
        {
            Insert(clipboard.GetClipboardText());
        }
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Text = _text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }

        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        if (TextComponent?.Transform is not RectTransform textRect || textRect.Parent is not RectTransform viewport || MultiLine)
        {
            return;
        }

        var caretX = TextComponent.CaretPosition(_caret).Position.X + textRect.AnchoredPosition.X;
        var width = viewport.Size.X;
        var x = textRect.AnchoredPosition.X;
        if (caretX > width)
        {
            x -= caretX - width + 4f;
        }
        else if (caretX < 0)
        {
            x -= caretX;
        }

        textRect.AnchoredPosition = textRect.AnchoredPosition with { X = MathF.Min(0f, x) };
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsFocused)
        {
            _focused = null;
        }

        _valueChanged.Dispose();
        _submit.Dispose();
    }

    internal static void ResetFocus() => _focused = null;
}

/// <summary>Draws an input field's selection and caret over its text.</summary>
internal sealed class InputFieldDecoration : Drawable
{
    public UIInputField Field { get; set; } = null!;

    public override void Draw(IRenderBackend renderer)
    {
        var text = Field.TextComponent;
        if (!Field.IsFocused || text is null)
        {
            return;
        }

        var rect = text.RectTransform;
        var scale = rect.ScreenScale;
        var topLeft = rect.LocalToScreen(new Vector2(rect.Rect.X, rect.Rect.Y));
        var (start, length) = Field.Selection;
        if (length > 0)
        {
            var (a, h) = text.CaretPosition(start);
            var (b, _) = text.CaretPosition(start + length);
            var colour = Field.SelectionColor with { A = Field.SelectionColor.A * InheritedAlpha };
            if (MathF.Abs(a.Y - b.Y) < 0.01f)
            {
                renderer.DrawRect(new RectF(topLeft.X + a.X * scale.X, topLeft.Y + a.Y * scale.Y, (b.X - a.X) * scale.X, h * scale.Y), colour);
            }
        }

        if (Field.CaretVisible)
        {
            var (p, h) = text.CaretPosition(Field.CaretIndex);
            var colour = Field.CaretColor with { A = Field.CaretColor.A * InheritedAlpha };
            renderer.DrawRect(new RectF(topLeft.X + p.X * scale.X, topLeft.Y + (p.Y + h * 0.1f) * scale.Y, MathF.Max(1.5f, 2f * scale.X), h * 0.8f * scale.Y), colour);
        }
    }
}
