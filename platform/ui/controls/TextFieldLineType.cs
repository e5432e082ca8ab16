namespace Versefold.Platform.UI;

/// <summary>How a text field treats line breaks and Enter.</summary>
public enum TextFieldLineType
{
    /// <summary>One line; Enter confirms the text.</summary>
    SingleLine,

    /// <summary>Wraps and keeps pasted line breaks; Enter confirms the text.</summary>
    MultiLineSubmit,

    /// <summary>Wraps; Enter inserts a line break; the edit ends when the field loses focus.</summary>
    MultiLineNewline,
}
