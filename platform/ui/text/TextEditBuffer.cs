using System.Globalization;
using System.Text;

namespace Versefold.Platform.UI;

/// <summary>
/// The text and caret of a text field, without any drawing. Every change keeps the text within the
/// limit, the caret and the selection move and stand only between graphemes (never inside a surrogate
/// pair or between か and its combining ゙), and control characters are dropped (except a multi-line
/// buffer's line breaks). Work per insert is bounded by the room left, so a huge paste costs no more than a small one.
/// </summary>
public sealed class TextEditBuffer
{
    /// <summary>Cap for a buffer without a character limit, in UTF-16 units.</summary>
    public const int DefaultMaxLength = 16384;

    private readonly StringBuilder _text = new();
    private string? _cached;
    private int _caret;
    private int _anchor = -1;

    /// <summary>The text.</summary>
    public string Text => _cached ??= _text.ToString();

    /// <summary>Caret position in UTF-16 units, never inside a grapheme.</summary>
    public int Caret
    {
        get => _caret;
        set
        {
            _caret = SnapToBoundary(Math.Clamp(value, 0, _text.Length));
            _anchor = -1;
        }
    }

    /// <summary>True when some text is selected (between the anchor and the caret).</summary>
    public bool HasSelection => _anchor >= 0 && _anchor != _caret;

    /// <summary>Start of the selection in UTF-16 units (the caret when nothing is selected).</summary>
    public int SelectionStart => HasSelection ? Math.Min(_anchor, _caret) : _caret;

    /// <summary>End of the selection in UTF-16 units (the caret when nothing is selected).</summary>
    public int SelectionEnd => HasSelection ? Math.Max(_anchor, _caret) : _caret;

    /// <summary>The selected text; empty when nothing is selected.</summary>
    public string SelectedText => HasSelection ? _text.ToString(SelectionStart, SelectionEnd - SelectionStart) : string.Empty;

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (UTF-16 units, snapped to whole characters).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = SnapToBoundary(Math.Clamp(anchor, 0, _text.Length));
        _caret = SnapToBoundary(Math.Clamp(caret, 0, _text.Length));
    }

    /// <summary>Removes the selected text; true if there was any.</summary>
    public bool DeleteSelection()
    {
        if (!HasSelection)
        {
            _anchor = -1;
            return false;
        }

        var start = SelectionStart;
        _text.Remove(start, SelectionEnd - start);
        _caret = start;
        _anchor = -1;
        _cached = null;
        return true;
    }

    /// <summary>Greatest number of characters, counted by <see cref="LimitUnit"/>; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public CharacterLimitUnit LimitUnit { get; set; } = CharacterLimitUnit.Utf16Units;

    /// <summary>Line breaks are kept (typed with Enter or pasted).</summary>
    public bool Multiline { get; set; }

    /// <summary>Hard cap in UTF-16 units when <see cref="CharacterLimit"/> is 0.</summary>
    public int MaxLength { get; set; } = DefaultMaxLength;

    public int Length => _text.Length;

    /// <summary>Replaces the whole text (filtered and cut to the limit) and puts the caret at its end.</summary>
    public void SetText(string? text)
    {
        _text.Clear();
        _cached = null;
        _caret = 0;
        _anchor = -1;
        Insert(text);
        _caret = _text.Length;
    }

    /// <summary>
    /// Inserts at the caret as much of <paramref name="input"/> as fits, in place of the selection;
    /// true if the text changed.
    /// </summary>
    public bool Insert(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return false;
        }

        var replaced = DeleteSelection();
        var room = Room();
        if (room <= 0)
        {
            return replaced;
        }

        var add = new StringBuilder(Math.Min(input.Length, 4096));
        for (var i = 0; i < input.Length && room > 0; i++)
        {
            var c = input[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
                {
                    var cost = LimitUnit == CharacterLimitUnit.CodePoints ? 1 : 2;
                    if (cost > room)
                    {
                        break;
                    }

                    add.Append(c).Append(input[i + 1]);
                    room -= cost;
                    i++;
                }

                continue;
            }

            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            if (c == '\r')
            {
                if (i + 1 < input.Length && input[i + 1] == '\n')
                {
                    continue;
                }

                c = '\n';
            }

            if (char.IsControl(c) && !(c == '\n' && Multiline))
            {
                continue;
            }

            add.Append(c);
            room--;
        }

        if (LimitUnit == CharacterLimitUnit.Graphemes && CharacterLimit > 0)
        {
            FitGraphemes(add);
        }

        if (add.Length == 0)
        {
            return replaced;
        }

        _text.Insert(_caret, add.ToString());
        _caret += add.Length;
        _cached = null;
        return true;
    }

    // Drops whole graphemes from the end of what is added until the text keeps to the limit; a combining mark
    // joining the letter before the caret adds nothing to the count.
    private void FitGraphemes(StringBuilder add)
    {
        var before = _text.ToString(0, _caret);
        var after = _text.ToString(_caret, _text.Length - _caret);
        while (add.Length > 0 && new StringInfo(before + add + after).LengthInTextElements > CharacterLimit)
        {
            var starts = StringInfo.ParseCombiningCharacters(add.ToString());
            add.Length = starts[^1];
        }
    }

    /// <summary>Removes the grapheme before the caret; true if something was removed.</summary>
    public bool Backspace()
    {
        if (DeleteSelection())
        {
            return true;
        }

        if (_caret == 0)
        {
            return false;
        }

        var start = PreviousBoundary(_caret);
        _text.Remove(start, _caret - start);
        _caret = start;
        _cached = null;
        return true;
    }

    /// <summary>Removes the grapheme after the caret; true if something was removed.</summary>
    public bool Delete()
    {
        if (DeleteSelection())
        {
            return true;
        }

        if (_caret >= _text.Length)
        {
            return false;
        }

        _text.Remove(_caret, NextBoundary(_caret) - _caret);
        _cached = null;
        return true;
    }

    /// <summary>One character left; with <paramref name="extend"/> the selection grows, otherwise a selection collapses to its start.</summary>
    public void MoveLeft(bool extend = false)
    {
        if (!BeginMove(extend, toStart: true))
        {
            return;
        }

        if (_caret > 0)
        {
            _caret = PreviousBoundary(_caret);
        }
    }

    /// <summary>One character right; with <paramref name="extend"/> the selection grows, otherwise a selection collapses to its end.</summary>
    public void MoveRight(bool extend = false)
    {
        if (!BeginMove(extend, toStart: false))
        {
            return;
        }

        if (_caret < _text.Length)
        {
            _caret = NextBoundary(_caret);
        }
    }

    /// <summary>To the start of the caret's line (of the text when single-line).</summary>
    public void MoveHome(bool extend = false)
    {
        BeginMove(extend, toStart: null);
        while (_caret > 0 && _text[_caret - 1] != '\n')
        {
            _caret--;
        }
    }

    /// <summary>To the end of the caret's line (of the text when single-line).</summary>
    public void MoveEnd(bool extend = false)
    {
        BeginMove(extend, toStart: null);
        while (_caret < _text.Length && _text[_caret] != '\n')
        {
            _caret++;
        }
    }

    /// <summary>Count of the text in the limit's unit.</summary>
    public int CountInLimitUnit()
    {
        if (LimitUnit == CharacterLimitUnit.Utf16Units)
        {
            return _text.Length;
        }

        if (LimitUnit == CharacterLimitUnit.Graphemes)
        {
            return new StringInfo(Text).LengthInTextElements;
        }

        var n = 0;
        for (var i = 0; i < _text.Length; i++)
        {
            if (!char.IsLowSurrogate(_text[i]))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Starts a caret move: keeps (or sets) the anchor when extending; otherwise drops the selection,
    /// and for a one-character move puts the caret at the selection's edge instead (false: no further move).
    /// </summary>
    private bool BeginMove(bool extend, bool? toStart)
    {
        if (extend)
        {
            if (_anchor < 0)
            {
                _anchor = _caret;
            }

            return true;
        }

        if (HasSelection && toStart is { } start)
        {
            _caret = start ? SelectionStart : SelectionEnd;
            _anchor = -1;
            return false;
        }

        _anchor = -1;
        return true;
    }

    private int Room()
    {
        var lengthRoom = (CharacterLimit > 0 ? int.MaxValue : MaxLength) - _text.Length;
        if (CharacterLimit <= 0)
        {
            return lengthRoom;
        }

        // Graphemes are fitted after filtering (a mark may still join the last letter); a grapheme holds few code
        // points, so this bounds the work.
        var left = CharacterLimit - CountInLimitUnit();
        return LimitUnit == CharacterLimitUnit.Graphemes ? (Math.Max(0, left) * 8) + 8 : left;
    }

    // The graphemes' starts, by the framework's rules (extended grapheme clusters).
    private int[] Boundaries() => StringInfo.ParseCombiningCharacters(Text);

    private int PreviousBoundary(int index)
    {
        var starts = Boundaries();
        var previous = 0;
        foreach (var start in starts)
        {
            if (start >= index)
            {
                break;
            }

            previous = start;
        }

        return previous;
    }

    private int NextBoundary(int index)
    {
        foreach (var start in Boundaries())
        {
            if (start > index)
            {
                return start;
            }
        }

        return _text.Length;
    }

    private int SnapToBoundary(int index)
    {
        if (index <= 0 || index >= _text.Length)
        {
            return index;
        }

        var snapped = 0;
        foreach (var start in Boundaries())
        {
            if (start > index)
            {
                break;
            }

            snapped = start;
        }

        return snapped;
    }
}
