using System.Reflection;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.UI;

/// <summary>
/// A click binding placed by a template: calls the parameterless method <see cref="Method"/> (public or not) of
/// <see cref="Target"/> when the button is clicked.
/// </summary>
public sealed class UiButtonBinding
{
    private MethodInfo? _method;
    private Type? _resolvedFor;

    [LevelValue]
    public Component? Target { get; set; }

    [LevelValue]
    public string Method { get; set; } = "";

    internal void Invoke()
    {
        var target = Target;
        if (Component.IsAbsent(target) || string.IsNullOrEmpty(Method))
        {
            return;
        }

        var type = target!.GetType();
        if (_resolvedFor != type)
        {
            _resolvedFor = type;
            _method = type.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (_method is null)
            {
                EngineLog.Error("Button binding: " + type.Name + " has no parameterless method '" + Method + "'");
            }
        }

        try
        {
            _method?.Invoke(target, null);
        }
        catch (TargetInvocationException e)
        {
            EngineLog.Exception(e.InnerException ?? e, "Button binding " + type.Name + "." + Method);
        }
    }
}
