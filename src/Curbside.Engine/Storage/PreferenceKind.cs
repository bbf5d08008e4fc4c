namespace Curbside.Engine.Storage;

/// <summary>The type a preference was stored with; persisted as a number, so values never change.</summary>
internal enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Long = 5,
}
