namespace Curbside.Engine.Templates;

/// <summary>A component entry of a template object: type name, optional id, enabled flag and field values.</summary>
internal sealed class TemplateComponentSpec
{
    public required string TypeName;
    public string? Id;
    public bool Enabled = true;
    public TemplateValues? Values;
}
