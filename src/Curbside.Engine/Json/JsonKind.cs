namespace Curbside.Engine.Json;

/// <summary>How a type is written and read; decided once per type.</summary>
internal enum JsonKind
{
    Unsupported,
    Bool,
    Char,
    String,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    Enum,
    DateTime,
    TimeSpan,
    Guid,
    Nullable,
    Array,
    List,
    Dictionary,

    /// <summary>Declared as <see cref="object"/>: written by runtime type, read as a plain tree.</summary>
    Any,
    Record,
}
