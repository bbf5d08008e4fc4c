namespace Curbside.Engine.UI;

/// <summary>Font style flags of a text run.</summary>
[Flags]
public enum UiTextStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
}
