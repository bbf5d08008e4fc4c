using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Foundation;

namespace Curbside.Persistence;

/// <summary>
/// A stat whose value is a live <see cref="ObservableList{T}"/>, saved as its JSON text {"_list":[...]}. Works as
/// <see cref="DictStat{TKey, TValue}"/> does; on creation a bare JSON array of the elements is accepted too.
/// </summary>
public class ListStat<T1> : StringStat
{
    private const string ListMember = "_list";

    private ObservableList<T1> _observableList;

    public ListStat(string current)
        : base(current)
    {
        string text = Current;
        if (text.Length != 0 && !text.Contains(ListMember, StringComparison.Ordinal))
        {
            text = "{\"_list\" : " + text + "}";
        }

        try
        {
            _observableList = JsonStatText.Read<ObservableList<T1>>(text);
        }
        catch (JsonFormatException e)
        {
            EngineLog.Warning("A list stat was created from text it cannot read (" + e.Message + "); it starts empty.");
            _observableList = new ObservableList<T1>();
        }

        Current = JsonStatText.Write(_observableList);
        _observableList.Changed += ObservableListOnChanged;
    }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return _observableList is T live ? live : throw new InvalidCastException();
    }

    /// <exception cref="JsonFormatException">The text cannot be read; the stat is left as it was.</exception>
    public override bool Set<T>(T value)
    {
        if (typeof(T) != typeof(string))
        {
            throw new InvalidCastException();
        }

        string text = (string?)(object?)value ?? string.Empty;
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        ObservableList<T1> incoming = JsonStatText.Read<ObservableList<T1>>(text);
        Current = text;
        _observableList.Clear();
        foreach (T1 item in incoming)
        {
            _observableList.Add(item);
        }

        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(ObservableList<T1>);

    public override void ValidateType(Type type)
    {
        if (!type.Name.Contains("ObservableList", StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    /// <exception cref="JsonFormatException">The text cannot be read; the stat is left as it was.</exception>
    public override void Reconstruct(string value)
    {
        ObservableList<T1> read = JsonStatText.Read<ObservableList<T1>>(value);
        Current = value ?? string.Empty;
        _observableList.Changed -= ObservableListOnChanged;
        _observableList = new ObservableList<T1>(read);
        _observableList.Changed += ObservableListOnChanged;
    }

    private void ObservableListOnChanged()
    {
        IsDirty = true;
        Current = JsonStatText.Write(_observableList);
    }
}
