using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Curbside.Engine.Json;

/// <summary>One field or property of a record, with its name in the text.</summary>
internal sealed class JsonMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private JsonShape? _shape;

    public JsonMember(string name, FieldInfo field)
        : this(name, field.FieldType)
    {
        _field = field;
    }

    public JsonMember(string name, PropertyInfo property)
        : this(name, property.PropertyType)
    {
        _property = property;
    }

    private JsonMember(string name, Type type)
    {
        Name = name;
        Type = type;
        EncodedName = JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
    }

    public string Name { get; }

    public JsonEncodedText EncodedName { get; }

    public Type Type { get; }

    // Resolved on first use so records that contain themselves do not recurse while being described.
    public JsonShape Shape => _shape ??= JsonShape.For(Type);

    public object? GetValue(object owner)
    {
        return _field != null ? _field.GetValue(owner) : _property!.GetValue(owner);
    }

    public void SetValue(object owner, object? value)
    {
        if (_field != null)
        {
            _field.SetValue(owner, value);
        }
        else
        {
            _property!.SetValue(owner, value);
        }
    }
}
