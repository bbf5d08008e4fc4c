using System.Text;

namespace Curbside.Engine.Templates;

/// <summary>
/// A template that cannot be read or instantiated. The message names the file, the object path inside the template,
/// the component and the field, as far as they are known:
/// <c>Levels/Level_1.json: object 'World/Stack_3', component MoneyStack, field 'Price': expected a number, got "abc"</c>.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string templatePath, string? objectPath, string? componentType, string? field, string problem,
        Exception? inner = null)
        : base(Format(templatePath, objectPath, componentType, field, problem), inner)
    {
        TemplatePath = templatePath;
        ObjectPath = objectPath;
        ComponentType = componentType;
        Field = field;
        Problem = problem;
    }

    /// <summary>The template's path without extension ("Levels/Level_1").</summary>
    public string TemplatePath { get; }

    /// <summary>Path of the object from the template root ("." is the root), when the problem belongs to one.</summary>
    public string? ObjectPath { get; }

    public string? ComponentType { get; }

    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    /// <summary>Set when a component type name did not resolve (the validator can skip such templates).</summary>
    internal bool IsUnknownType { get; init; }

    private static string Format(string templatePath, string? objectPath, string? componentType, string? field, string problem)
    {
        var text = new StringBuilder();
        text.Append(templatePath).Append(".json");
        string separator = ": ";
        if (objectPath != null)
        {
            text.Append(separator).Append("object '").Append(objectPath).Append('\'');
            separator = ", ";
        }

        if (componentType != null)
        {
            text.Append(separator).Append("component ").Append(componentType);
            separator = ", ";
        }

        if (field != null)
        {
            text.Append(separator).Append("field '").Append(field).Append('\'');
        }

        return text.Append(": ").Append(problem).ToString();
    }
}
