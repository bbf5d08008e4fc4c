namespace Curbside.Engine.Sdks;

/// <summary>
/// The list of calls one simulated service received, oldest first. Tests read it; the debug console lists it.
/// Parameter maps are copied when recorded, so a caller that reuses its map does not rewrite the record.
/// </summary>
public sealed class SdkRecorder
{
    private readonly List<SdkRecord> _records = [];
    private readonly Func<double> _now;

    public SdkRecorder(string service, Func<double> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(service);
        ArgumentNullException.ThrowIfNull(now);
        Service = service;
        _now = now;
    }

    /// <summary>Raised after each record is added.</summary>
    public event Action<SdkRecord>? Recorded;

    public string Service { get; }

    public IReadOnlyList<SdkRecord> Records => _records;

    public int Count => _records.Count;

    public SdkRecord Add(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Dictionary<string, object?>? copy = null;
        if (parameters != null)
        {
            copy = [];
            foreach (KeyValuePair<string, object?> pair in parameters)
            {
                copy[pair.Key] = pair.Value;
            }
        }

        var record = new SdkRecord(Service, name, copy, _now());
        _records.Add(record);
        Recorded?.Invoke(record);
        return record;
    }

    /// <summary>Every record with this name, oldest first.</summary>
    public List<SdkRecord> All(string name)
    {
        var found = new List<SdkRecord>();
        foreach (SdkRecord record in _records)
        {
            if (record.Name == name)
            {
                found.Add(record);
            }
        }

        return found;
    }

    public int CountOf(string name)
    {
        int count = 0;
        foreach (SdkRecord record in _records)
        {
            if (record.Name == name)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The newest record with this name, or null.</summary>
    public SdkRecord? Last(string name)
    {
        for (int i = _records.Count - 1; i >= 0; i--)
        {
            if (_records[i].Name == name)
            {
                return _records[i];
            }
        }

        return null;
    }

    /// <summary>The names of every record in order, for compact assertions.</summary>
    public List<string> Names()
    {
        var names = new List<string>(_records.Count);
        foreach (SdkRecord record in _records)
        {
            names.Add(record.Name);
        }

        return names;
    }

    public void Clear() => _records.Clear();
}
