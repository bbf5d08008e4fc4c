using System.Globalization;
using System.Reflection;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated debug console: lists an options object's public properties (with their values) and its public
/// parameterless methods (as actions), sets simple properties from text, runs actions, and lists what every
/// simulated service has recorded. The options object is the game's; the console only reflects over it.
/// </summary>
public sealed class DebugConsole : SimulatedSdk
{
    private object? _options;
    private DebugConsoleScreen? _screen;

    public DebugConsole()
        : base("Debug console")
    {
    }

    /// <summary>Raised at once when the console opens or closes or its options change.</summary>
    public event Action? Changed;

    public bool IsOpen { get; private set; }

    public object? Options => _options;

    public void SetOptions(object? options)
    {
        _options = options;
        Changed?.Invoke();
    }

    public void Open()
    {
        if (!IsOpen)
        {
            IsOpen = true;
            Recorder.Add("Open");
            Changed?.Invoke();
        }
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Recorder.Add("Close");
            Changed?.Invoke();
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>
    /// The properties, then the actions, that the options object's own class declares, each group in name order;
    /// annotated entries are grouped by category and ordered by their sort order within it.
    /// </summary>
    public List<DebugConsoleEntry> Entries()
    {
        var entries = new List<DebugConsoleEntry>();
        if (_options is null)
        {
            return entries;
        }

        Type type = _options.GetType();
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Array.Sort(properties, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (PropertyInfo property in properties)
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            string value;
            try
            {
                value = Format(property.GetValue(_options));
            }
            catch (TargetInvocationException e)
            {
                value = "(error: " + e.InnerException?.Message + ")";
            }

            bool canWrite = property.CanWrite && property.SetMethod!.IsPublic && IsSimple(property.PropertyType);
            entries.Add(Annotate(new DebugConsoleEntry(property.Name, DebugConsoleEntryKind.Property, value, canWrite), property));
        }

        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Array.Sort(methods, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (MethodInfo method in methods)
        {
            if (method.IsSpecialName || method.GetParameters().Length > 0 || method.ContainsGenericParameters)
            {
                continue;
            }

            entries.Add(Annotate(new DebugConsoleEntry(method.Name, DebugConsoleEntryKind.Action, string.Empty, false), method));
        }

        // Grouped by category, then by sort order; the order above holds within equal keys (so an object without
        // annotations lists exactly as before).
        return [.. entries.OrderBy(static e => e.Category, StringComparer.Ordinal).ThenBy(static e => e.SortOrder)];
    }

    private static DebugConsoleEntry Annotate(DebugConsoleEntry entry, MemberInfo member)
    {
        DebugOptionAttribute? option = member.GetCustomAttribute<DebugOptionAttribute>();
        return option is null
            ? entry
            : entry with { Category = option.Category, DisplayName = option.DisplayName.Length > 0 ? option.DisplayName : entry.Name, SortOrder = option.SortOrder };
    }

    /// <summary>Runs the named action; false when there is no such action. A failing action is logged.</summary>
    public bool Invoke(string action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MethodInfo? method = _options?.GetType().GetMethod(action, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method is null)
        {
            return false;
        }

        Recorder.Add("Invoke", [new("action", action)]);
        try
        {
            method.Invoke(_options, null);
        }
        catch (TargetInvocationException e)
        {
            EngineLog.Exception(e.InnerException ?? e, "Debug console action '" + action + "' failed");
        }

        Changed?.Invoke();
        return true;
    }

    /// <summary>Sets a writable property of a simple type from text (invariant culture); false when it cannot.</summary>
    public bool Write(string property, string text)
    {
        ArgumentNullException.ThrowIfNull(property);
        PropertyInfo? info = _options?.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance);
        if (info is null || !info.CanWrite || info.SetMethod is not { IsPublic: true } || !IsSimple(info.PropertyType))
        {
            return false;
        }

        object? value;
        try
        {
            Type target = Nullable.GetUnderlyingType(info.PropertyType) ?? info.PropertyType;
            value = target.IsEnum ? Enum.Parse(target, text, ignoreCase: false) : Convert.ChangeType(text, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }

        info.SetValue(_options, value);
        Recorder.Add("Write", [new("property", property), new("value", text)]);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every record of every simulated service (or of the named one), oldest first per service.</summary>
    public List<string> RecordLines(string? service = null)
    {
        var lines = new List<string>();
        foreach (SimulatedSdk sdk in Host.GetService<SdkRegistry>().Services)
        {
            if (ReferenceEquals(sdk, this) || (service != null && sdk.ServiceName != service))
            {
                continue;
            }

            foreach (SdkRecord record in sdk.Recorder.Records)
            {
                lines.Add(record.ToString());
            }
        }

        return lines;
    }

    /// <summary>The newest <paramref name="count"/> records across every simulated service, oldest of them first.</summary>
    public List<SdkRecord> NewestRecords(int count)
    {
        var all = new List<SdkRecord>();
        foreach (SimulatedSdk sdk in Host.GetService<SdkRegistry>().Services)
        {
            if (!ReferenceEquals(sdk, this))
            {
                all.AddRange(sdk.Recorder.Records);
            }
        }

        // Stable by time: records of one moment keep their service order.
        List<SdkRecord> ordered = [.. all.OrderBy(static r => r.RealTime)];
        return ordered.GetRange(Math.Max(0, ordered.Count - count), Math.Min(count, ordered.Count));
    }

    protected override void OnFrame(float unscaledDelta)
    {
        // The desktop has no console gesture; F12 stands in for it, for testers only.
        if (DebugSwitch.IsOn && Input.Input.WasKeyPressed(Input.Key.F12))
        {
            Toggle();
        }

        // Escape closes the console before anything under it (a popup) sees the key; a focused field of the
        // console keeps its Escape, which ends its focus.
        if (IsOpen && !FieldFocused() && Input.Input.TakeBackPress())
        {
            Close();
        }

        if (IsOpen || _screen != null)
        {
            (_screen ??= new DebugConsoleScreen(this)).Refresh(Now);
        }
    }

    private bool FieldFocused() => Host.TryGetService(out UI.UiSystem ui) && ui.FocusedInput != null;

    private static bool IsSimple(Type type)
    {
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        return target.IsPrimitive || target.IsEnum || target == typeof(string) || target == typeof(decimal);
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
