/*
 * Selects which handler interfaces UiPointerRouter looks for and calls.
 */
namespace Curbside.Engine.UI;

internal enum UiEventKind
{
    Press,
    Release,
    Click,
    Enter,
    Exit,
    DragBegin,
    Drag,
    DragEnd,
    Scroll,
}
