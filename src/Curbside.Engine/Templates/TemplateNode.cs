using System.Numerics;

namespace Curbside.Engine.Templates;

/// <summary>One object of a parsed template file; a node with <see cref="TemplatePath"/> places another template.</summary>
internal sealed class TemplateNode
{
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public bool? Persistent;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public string? TemplatePath;
    public List<TemplateComponentSpec> Components = [];
    public List<TemplateNode> Children = [];
    public List<TemplateOverride> Overrides = [];
}
