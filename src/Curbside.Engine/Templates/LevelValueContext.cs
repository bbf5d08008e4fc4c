using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>Where a value is being read: the file, the object and component it belongs to, and the tree it may reference.</summary>
internal sealed class LevelValueContext
{
    public required TemplateBuilder Builder { get; init; }

    public required Template Template { get; init; }

    /// <summary>The root object of <see cref="Template"/>'s instance; object paths are relative to it.</summary>
    public required SceneObject Root { get; init; }

    public required string ObjectPath { get; init; }

    public required string ComponentType { get; init; }

    public TemplateException Error(string field, string problem) =>
        new(Template.Path, ObjectPath, ComponentType, field, problem);
}
