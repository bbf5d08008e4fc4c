namespace Curbside.Engine.UI;

public enum UiDrawKind
{
    Rect,
    Image,
    Text,
    PushClip,
    PopClip,
}
