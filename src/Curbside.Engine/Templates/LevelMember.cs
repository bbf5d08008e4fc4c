using System.Reflection;

namespace Curbside.Engine.Templates;

/// <summary>A field or property a template may set, with its declared type.</summary>
internal sealed class LevelMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly PropertySetter? _setter;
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
        MethodInfo? setter = property.GetSetMethod(nonPublic: true);
        _hasSetter = setter != null;
        _setter = setter is null ? null : PropertySetter.For(setter);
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

            if (_setter != null)
            {
                bool set;
                try
                {
                    set = _setter.TrySet(target, value);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    return "setting it failed: " + e.Message;
                }

                if (set)
                {
                    return null;
                }
            }

            // A value of another type (or none) takes reflection's conversions. Sets through the property itself: no
            // argument array per call.
            _property!.SetValue(target, value);
            return null;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            return "setting it failed: " + e.InnerException.Message;
        }
    }
}
