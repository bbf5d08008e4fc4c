namespace Curbside.Engine.Templates;

/// <summary>
/// Marks a field or property (public or private) that a template may set. On a component only marked members can be
/// set; on a plain record read from a template, public fields and public settable properties count as well.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class LevelValueAttribute : Attribute
{
    public LevelValueAttribute()
    {
    }

    /// <summary>Sets the key the template uses, when it differs from the member name.</summary>
    public LevelValueAttribute(string name) => Name = name;

    public string? Name { get; }
}
