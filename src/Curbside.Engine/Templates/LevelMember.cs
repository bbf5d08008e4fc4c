using System.Reflection;

namespace Curbside.Engine.Templates;

/// <summary>A field or property a template may set, with its declared type.</summary>
internal sealed class LevelMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly bool _hasSetter;

    public LevelMember(string key, FieldInfo field)
    {
        Key = key;
        _field = field;
        Type = field.FieldType;
    }

    public LevelMember(string key, PropertyInfo property)
    {
        Key = key;
        _property = property;
        Type = property.PropertyType;
        _hasSetter = property.GetSetMethod(nonPublic: true) != null;
    }

    public string Key { get; }

    public Type Type { get; }

    /// <summary>Sets the value; returns the problem text when the member cannot take it.</summary>
    public string? TrySet(object target, object? value)
    {
        try
        {
            if (_field != null)
            {
                _field.SetValue(target, value);
                return null;
            }

            if (!_hasSetter)
            {
                return "property '" + _property!.Name + "' has no setter";
            }

            // Sets through the property itself: no argument array per call.
            _property!.SetValue(target, value);
            return null;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            return "setting it failed: " + e.InnerException.Message;
        }
    }
}
