using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// A single- or multi-line text input. It takes focus when clicked; while focused it receives the
/// committed text (any character, outside the basic multilingual plane too), the input method's
/// composition (shown at the caret), Backspace, Delete, arrows, Home/End (with Shift they select),
/// Ctrl+A, Ctrl+V, Ctrl+C and Ctrl+X, and Enter to confirm; a drag with the mouse selects. Typing,
/// pasting, Backspace and Delete replace the selection. <see cref="OnEndEdit"/> is raised when the text is confirmed or the field loses
/// focus. Needs a graphic on its object to be hit (an <see cref="Image"/> is added if there is none);
/// its text, placeholder and caret are child objects made at creation.
/// </summary>
public sealed class TextField : Selectable, IBeginDragHandler, IDragHandler
{
    private readonly TextEditBuffer _buffer = new();
    private string _composition = string.Empty;
    private int _compositionCursor;
    private bool _displayDirty = true;
    private float _blinkStart;
    private float _fontSize = 32;
    private FontFace _font = FontFace.Ui;
    private DrawColor _textColor = new(0x22, 0x22, 0x22, 255);
    private string _placeholderText = string.Empty;
    private float _scrollPixels;
    private float _scrollUnits;
    private int _dragAnchor;

    /// <summary>Raised with the text after every change made by the player or by <see cref="Text"/>.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when the player confirms it (Enter) or the field loses focus.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when the player presses Enter in a field that confirms with Enter.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text (and the composition), a child named "Text".</summary>
    public Label? TextLabel { get; private set; }

    /// <summary>The label shown while the field is empty, a child named "Placeholder".</summary>
    public Label? Placeholder { get; private set; }

    public TextCaret? CaretGraphic { get; private set; }

    /// <summary>The text; setting it keeps to the limit and the line type, moves the caret to the end, and raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _buffer.Text;
        set
        {
            var before = _buffer.Text;
            _buffer.SetText(value);
            _displayDirty = true;
            if (!string.Equals(before, _buffer.Text, StringComparison.Ordinal))
            {
                OnValueChanged.Invoke(_buffer.Text);
            }
        }
    }

    /// <summary>Greatest number of characters, counted by <see cref="LimitUnit"/>; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _buffer.CharacterLimit;
        set => _buffer.CharacterLimit = Math.Max(0, value);
    }

    public CharacterLimitUnit LimitUnit
    {
        get => _buffer.LimitUnit;
        set => _buffer.LimitUnit = value;
    }

    public TextFieldLineType LineType
    {
        get => _buffer.Multiline ? (EnterInsertsLineBreak ? TextFieldLineType.MultiLineNewline : TextFieldLineType.MultiLineSubmit) : TextFieldLineType.SingleLine;
        set
        {
            _buffer.Multiline = value != TextFieldLineType.SingleLine;
            EnterInsertsLineBreak = value == TextFieldLineType.MultiLineNewline;
            ApplyStyle();
        }
    }

    /// <summary>Caret position in UTF-16 units of <see cref="Text"/>.</summary>
    public int Caret
    {
        get => _buffer.Caret;
        set
        {
            _buffer.Caret = value;
            RestartBlink();
        }
    }

    /// <summary>Start of the selected text in UTF-16 units (the caret when nothing is selected).</summary>
    public int SelectionStart => _buffer.SelectionStart;

    /// <summary>End of the selected text in UTF-16 units (the caret when nothing is selected).</summary>
    public int SelectionEnd => _buffer.SelectionEnd;

    /// <summary>The selected text; empty when nothing is selected.</summary>
    public string SelectedText => _buffer.SelectedText;

    /// <summary>True when the text has reached <see cref="CharacterLimit"/>.</summary>
    public bool IsAtLimit => _buffer.CharacterLimit > 0 && _buffer.CountInLimitUnit() >= _buffer.CharacterLimit;

    /// <summary>Length of the text counted in <see cref="LimitUnit"/>.</summary>
    public int CountInLimitUnit => _buffer.CountInLimitUnit();

    /// <summary>The input method's text being composed at the caret; empty when none.</summary>
    public string Composition => _composition;

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Whether the caret is drawn this frame (it blinks while focused).</summary>
    public bool CaretVisible => IsFocused && ((Now() - _blinkStart) % 1f) < 0.5f;

    /// <summary>The caret in window pixels at the last draw.</summary>
    public RectF CaretRect { get; internal set; }

    internal int CompositionCursorOffset => Math.Clamp(_compositionCursor, 0, _composition.Length);

    /// <summary>Font size of the text and placeholder, in layout units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            ApplyStyle();
        }
    }

    public FontFace Font
    {
        get => _font;
        set
        {
            _font = value;
            ApplyStyle();
        }
    }

    public DrawColor TextColor
    {
        get => _textColor;
        set
        {
            _textColor = value;
            ApplyStyle();
        }
    }

    /// <summary>Text shown while the field is empty.</summary>
    public string PlaceholderText
    {
        get => _placeholderText;
        set
        {
            _placeholderText = value ?? string.Empty;
            ApplyStyle();
        }
    }

    private bool EnterInsertsLineBreak { get; set; }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => EventSystem.Ensure(SceneObject.Engine).SetFocus(this);

    /// <summary>Takes the keyboard away (raising <see cref="OnEndEdit"/>) if this field has it.</summary>
    public void Unfocus()
    {
        var system = EventSystem.For(SceneObject.Engine);
        if (system != null && ReferenceEquals(system.FocusedField, this))
        {
            system.SetFocus((TextField?)null);
        }
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _buffer.SelectAll();
        RestartBlink();
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (UTF-16 units).</summary>
    public void Select(int anchor, int caret)
    {
        _buffer.Select(anchor, caret);
        RestartBlink();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsFocused && IndexAt(eventData.Position) is { } index)
        {
            Caret = index;
            _dragAnchor = index;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused && IndexAt(eventData.Position) is { } index)
        {
            _buffer.Select(_dragAnchor, index);
            RestartBlink();
        }
    }

    /// <summary>Handles one key press while focused.</summary>
    internal void ProcessKey(KeyCode key, InputState input)
    {
        if (_composition.Length > 0)
        {
            // The input method owns the keys while it composes.
            return;
        }

        var changed = false;
        var extend = input.Shift;
        switch (key)
        {
            case KeyCode.Backspace:
                changed = _buffer.Backspace();
                break;
            case KeyCode.Delete:
                changed = _buffer.Delete();
                break;
            case KeyCode.Left:
                _buffer.MoveLeft(extend);
                break;
            case KeyCode.Right:
                _buffer.MoveRight(extend);
                break;
            case KeyCode.Home:
                _buffer.MoveHome(extend);
                break;
            case KeyCode.End:
                _buffer.MoveEnd(extend);
                break;
            case KeyCode.A when input.Control:
                _buffer.SelectAll();
                break;
            case KeyCode.V when input.Control:
                changed = _buffer.Insert(Clipboard.For(SceneObject.Engine).GetText());
                break;
            case KeyCode.C when input.Control:
                // Without a selection the whole text is copied.
                Clipboard.For(SceneObject.Engine).SetText(_buffer.HasSelection ? _buffer.SelectedText : _buffer.Text);
                break;
            case KeyCode.X when input.Control:
                if (_buffer.HasSelection)
                {
                    Clipboard.For(SceneObject.Engine).SetText(_buffer.SelectedText);
                    changed = _buffer.DeleteSelection();
                }

                break;
            case KeyCode.Enter when EnterInsertsLineBreak:
                changed = _buffer.Insert("\n");
                break;
            case KeyCode.Enter:
                OnSubmit.Invoke(_buffer.Text);
                Unfocus();
                return;
            case KeyCode.Escape:
                Unfocus();
                return;
            default:
                return;
        }

        AfterEdit(changed);
    }

    /// <summary>Inserts text the keyboard or the input method committed.</summary>
    internal void ProcessCommittedText(string text) => AfterEdit(_buffer.Insert(text));

    internal void UpdateComposition(string composition, int cursor)
    {
        composition ??= string.Empty;
        if (composition == _composition && cursor == _compositionCursor)
        {
            return;
        }

        _composition = composition;
        _compositionCursor = cursor;
        _displayDirty = true;
        RestartBlink();
    }

    internal void OnFocusGained()
    {
        IsFocused = true;
        _buffer.Caret = _buffer.Length;
        _dragAnchor = _buffer.Caret;
        RestartBlink();
    }

    internal void OnFocusLost()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        _composition = string.Empty;
        _displayDirty = true;
        OnEndEdit.Invoke(_buffer.Text);
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Graphic>() == null)
        {
            SceneObject.AddComponent<Image>();
        }

        if (SceneObject.GetComponent<RectMask>() == null)
        {
            SceneObject.AddComponent<RectMask>();
        }

        Placeholder = MakeChild<Label>("Placeholder");
        TextLabel = MakeChild<Label>("Text");
        CaretGraphic = MakeChild<TextCaret>("Caret");
        CaretGraphic.Field = this;
        ApplyStyle();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_displayDirty)
        {
            _displayDirty = false;
            if (TextLabel != null)
            {
                TextLabel.Text = _composition.Length == 0 ? _buffer.Text : _buffer.Text.Insert(_buffer.Caret, _composition);
            }

            if (Placeholder != null)
            {
                Placeholder.SceneObject.SetActive(_buffer.Length == 0 && _composition.Length == 0);
            }
        }

        KeepCaretInView();
        if (IsFocused)
        {
            var r = CaretRect;
            SceneObject.Engine.Input.TextInputArea = r.Width > 0 || r.Height > 0 ? r : TextLabel?.Geometry.Bounds;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    /// <summary>The text index under a window point, when the text has been laid out.</summary>
    private int? IndexAt(System.Numerics.Vector2 windowPoint)
    {
        if (TextLabel == null || !TextLabel.WasLaidOut || _composition.Length > 0)
        {
            return null;
        }

        return TextLabel.Layout.IndexAt(windowPoint - TextLabel.Geometry.Bounds.Position);
    }

    private T MakeChild<T>(string name)
        where T : Graphic, new()
    {
        var child = SceneObject.CreateUI(SceneObject.Engine, name);
        child.Transform.SetParent(Transform, false);
        var rect = child.UIRect!;
        rect.Stretch();
        rect.OffsetMin = new Vector2(16, 8);
        rect.OffsetMax = new Vector2(-16, -8);
        var graphic = child.AddComponent<T>();
        graphic.RaycastTarget = false;
        return graphic;
    }

    /// <summary>Slides a single line sideways so that the caret stays inside the field.</summary>
    private void KeepCaretInView()
    {
        var label = TextLabel;
        if (label == null || _buffer.Multiline || !label.WasLaidOut || label.SceneObject.UIRect is not { } rect)
        {
            return;
        }

        var geometry = label.Geometry;
        var ppu = geometry.PixelsPerUnit > 0 ? geometry.PixelsPerUnit : 1;
        var caretX = label.Layout.CaretPosition(_buffer.Caret + CompositionCursorOffset).X;
        var width = geometry.Bounds.Width;
        var scroll = _scrollPixels;
        if (label.Layout.Size.X <= width)
        {
            scroll = 0;
        }
        else if (caretX - scroll > width - 2)
        {
            scroll = caretX - width + 2;
        }
        else if (caretX - scroll < 0)
        {
            scroll = caretX;
        }

        if (scroll != _scrollPixels)
        {
            _scrollPixels = scroll;
            var offsetMin = rect.OffsetMin;
            var offsetMax = rect.OffsetMax;
            var shift = (-scroll / ppu) - _scrollUnits;
            _scrollUnits += shift;
            rect.OffsetMin = offsetMin + new Vector2(shift, 0);
            rect.OffsetMax = offsetMax + new Vector2(shift, 0);
        }
    }

    private void ApplyStyle()
    {
        var alignment = _buffer.Multiline ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        if (TextLabel != null)
        {
            TextLabel.FontSize = _fontSize;
            TextLabel.Font = _font;
            TextLabel.Color = _textColor;
            TextLabel.Wrap = _buffer.Multiline;
            TextLabel.Alignment = alignment;
        }

        if (Placeholder != null)
        {
            Placeholder.FontSize = _fontSize;
            Placeholder.Font = _font;
            Placeholder.Color = _textColor.WithAlphaFactor(0.4f);
            Placeholder.Text = _placeholderText;
            Placeholder.Wrap = _buffer.Multiline;
            Placeholder.Alignment = alignment;
        }

        if (CaretGraphic != null)
        {
            CaretGraphic.Color = _textColor;
        }
    }

    private void AfterEdit(bool changed)
    {
        _displayDirty = true;
        RestartBlink();
        if (changed)
        {
            OnValueChanged.Invoke(_buffer.Text);
        }
    }

    private void RestartBlink() => _blinkStart = Now();

    private float Now() => HasObject ? SceneObject.Engine.Time.UnscaledTime : 0;
}
