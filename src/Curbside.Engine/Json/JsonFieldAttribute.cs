namespace Curbside.Engine.Json;

/// <summary>
/// Puts a non-public field or property into record text (public ones are included anyway).
/// An optional name replaces the member's own name in the text.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class JsonFieldAttribute : Attribute
{
    public JsonFieldAttribute()
    {
    }

    public JsonFieldAttribute(string name)
    {
        Name = name;
    }

    public string? Name { get; }
}
