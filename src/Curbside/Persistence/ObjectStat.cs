using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Foundation;

namespace Curbside.Persistence;

/// <summary>
/// A stat whose value is a live model object, saved as the serializer's text of its fields. A change the model
/// announces refreshes the text first and then marks the stat dirty. Empty text stands for a new model.
/// </summary>
public class ObjectStat<T1> : StringStat
    where T1 : class, IObservableModel, new()
{
    private T1? _objectModel;

    public ObjectStat(string current)
        : base(current)
    {
        try
        {
            ObjectModel = JsonStatText.Read<T1>(Current);
        }
        catch (JsonFormatException e)
        {
            EngineLog.Warning("A model stat was created from text it cannot read (" + e.Message + "); it starts new.");
            Current = string.Empty;
            ObjectModel = new T1();
        }
    }

    private T1 ObjectModel
    {
        get => _objectModel!;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_objectModel != null)
            {
                _objectModel.PropertyChanged -= OnPropertyChanged;
            }

            _objectModel = value;
            _objectModel.PropertyChanged += OnPropertyChanged;
        }
    }

    public override T Get<T>()
    {
        if (typeof(T) != typeof(T1))
        {
            throw new InvalidCastException();
        }

        return (T)(object)ObjectModel;
    }

    /// <summary>Takes a model object, or replaces the model from JSON text; true when something changed.</summary>
    /// <exception cref="JsonFormatException">Text that cannot be read; the stat is left as it was.</exception>
    public override bool Set<T>(T value)
    {
        if (typeof(T) == typeof(T1))
        {
            return SerializeObject((T1?)(object?)value);
        }

        if (typeof(T) == typeof(string))
        {
            return ParseString((string?)(object?)value);
        }

        throw new InvalidCastException("Cannot cast value of type " + (value?.GetType() ?? typeof(T)).Name + " to type " + typeof(T1).Name);
    }

    public override Type GetStatType() => typeof(IObservableModel);

    /// <exception cref="JsonFormatException">The text cannot be read; the stat is left as it was.</exception>
    public override void Reconstruct(string value)
    {
        T1 read = JsonStatText.Read<T1>(value);
        Current = value ?? string.Empty;
        ObjectModel = read;
    }

    private void OnPropertyChanged()
    {
        Current = JsonStatText.Write(ObjectModel);
        IsDirty = true;
    }

    private bool SerializeObject(T1? obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (ReferenceEquals(obj, _objectModel) || Equals(obj, _objectModel))
        {
            return false;
        }

        Current = JsonStatText.Write(obj);
        ObjectModel = obj;
        IsDirty = true;
        return true;
    }

    private bool ParseString(string? value)
    {
        string text = value ?? string.Empty;
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        T1 read = JsonStatText.Read<T1>(text);
        Current = text;
        ObjectModel = read;
        IsDirty = true;
        return true;
    }
}
