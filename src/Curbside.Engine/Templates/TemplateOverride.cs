namespace Curbside.Engine.Templates;

/// <summary>Values set on a component inside a nested template, addressed by object path and component type or id.</summary>
internal sealed class TemplateOverride
{
    public string ObjectPath = ".";
    public string? ComponentType;
    public string? Id;
    public TemplateValues Values = null!;
}
