namespace Curbside.Persistence;

/// <summary>
/// One typed value kept in memory and persisted by <see cref="PlayerStats"/>. A stat knows nothing of its key or of
/// storage; it only tracks whether it changed since the registry last wrote it.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;

    /// <summary>Raised every time <see cref="IsDirty"/> is set to true, after the new value is stored.</summary>
    public event Action? Changed;

    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                Changed?.Invoke();
            }
        }
    }

    public abstract T Get<T>();

    /// <summary>Stores a value of the stat's own type; true when the stored value changed.</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    /// <summary>The one value type this stat holds.</summary>
    public abstract Type GetStatType();

    /// <summary>Refuses any type but the stat's own before anything is read or changed.</summary>
    public virtual void ValidateType(Type type)
    {
        if (type != GetStatType())
        {
            throw new InvalidCastException();
        }
    }
}
