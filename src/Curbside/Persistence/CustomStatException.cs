namespace Curbside.Persistence;

/// <summary>Raised by the registry's bound queries when the requested type has no bounds.</summary>
public sealed class CustomStatException : Exception
{
    public CustomStatException(Type type)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Given Type: {0} is NOT numerical", type.Name))
    {
        RequestedType = type;
    }

    public Type RequestedType { get; }
}
