using System.Numerics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// A parsed template file, the asset a <c>[LevelValue] Template</c> field holds. One instance per path and library,
/// so templates can key dictionaries (object pools do). Instantiate it through its library.
/// </summary>
public sealed class Template
{
    internal Template(TemplateLibrary library, string path, TemplateNode root)
    {
        Library = library;
        Path = path;
        Root = root;
        int slash = path.LastIndexOf('/');
        FileName = slash < 0 ? path : path[(slash + 1)..];
    }

    public TemplateLibrary Library { get; }

    /// <summary>The path under the assets folder, without extension ("Prefabs/Car").</summary>
    public string Path { get; }

    /// <summary>The last segment of <see cref="Path"/>: the root object's name when the file gives none.</summary>
    public string FileName { get; }

    internal TemplateNode Root { get; }

    /// <summary>The name the instance's root object gets.</summary>
    public string Name => Root.Name ?? FileName;

    /// <summary>The root object's local position as the template sets it.</summary>
    public Vector3 Position => Inherited(static n => n.Position) ?? Vector3.Zero;

    public Quaternion Rotation => Inherited(static n => n.Rotation) ?? Quaternion.Identity;

    public Vector3 Scale => Inherited(static n => n.Scale) ?? Vector3.One;

    public bool Active => Inherited(static n => n.Active) ?? true;

    /// <summary>Whether the instance's root survives level loads when it is made at the top of the world.</summary>
    public bool Persistent => Inherited(static n => n.Persistent) ?? false;

    // A variant (a root that places another template) takes what it does not set from the template below it.
    private T? Inherited<T>(Func<TemplateNode, T?> pick) where T : struct
    {
        var template = this;
        for (int depth = 0; depth < 32; depth++)
        {
            if (pick(template.Root) is { } value)
            {
                return value;
            }

            if (template.Root.TemplatePath is not { } basePath)
            {
                return null;
            }

            try
            {
                template = Library.Get(basePath);
            }
            catch (TemplateException)
            {
                // A broken base shows up when the template is instantiated or validated.
                return null;
            }
        }

        return null;
    }

    public SceneObject Instantiate(Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Library.Instantiate(this, parent, position, rotation);

    public override string ToString() => Path;
}
