using Curbside.Engine.Templates;
using Curbside.Foundation;

namespace Curbside.Navigation;

/// <summary>
/// Base of the panel, popup and overlay managers: the table of views by content type (per variation; only
/// "Default" is ever selected), the one active view with its record, and the manager-level events. A manager never
/// creates or destroys views; it switches the views placed under its canvas on and off through their own operations.
/// </summary>
public abstract class ContentManagerBase : Engine.Scenes.Component
{
    public const string DefaultVariation = "Default";

    private static readonly ZelLog BaseLog = new("ContentManagerBase", DebugLevels.Info);

    /// <summary>Variation name to definitions table; set by the scene.</summary>
    [LevelValue("Variations")]
    public UiVariationsDictionary Variations = CreateDefaultVariations();

    private readonly Dictionary<Type, string> _typeDictionary = [];
    private Action? _doAfterCloseAction;

    // Made with the manager: following each opened view's opening and closing makes no delegates.
    private readonly Action _contentOpened;
    private readonly Action<bool> _contentClosed;

    // The opened line written for each content type, made the first time that type opens.
    private readonly Dictionary<string, string> _openedLines = new(StringComparer.Ordinal);

    protected ContentManagerBase()
    {
        _contentOpened = ContentOpened;
        _contentClosed = ContentClosed;
    }

    /// <summary>Raised when the manager begins to open a view, before <see cref="ActiveView"/> is set.</summary>
    public event Action<string>? Opening;

    /// <summary>Raised when the active view reports that it has finished opening.</summary>
    public event Action<string>? Opened;

    /// <summary>Raised when the manager is asked to close while a view is active, before the view begins to close.</summary>
    public event Action<string>? Closing;

    /// <summary>Raised when the active view has closed, after <see cref="ActiveView"/> was cleared.</summary>
    public event Action<string>? Closed;

    /// <summary>Raised right after <see cref="ActiveView"/> is set to the view being opened.</summary>
    public event Action<string>? ActiveViewChanged;

    public ContentParams? ActiveParams { get; set; }

    public ContentBase? ActiveView { get; set; }

    /// <summary>The definitions of the "Default" variation.</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (!Variations.ContainsKey(DefaultVariation))
            {
                Log.Error("Variation " + DefaultVariation + " definitions does not exist. Fallback to Default.");
            }

            return Variations[DefaultVariation];
        }
    }

    protected virtual ZelLog Log => BaseLog;

    /// <summary>The view of class <typeparamref name="T"/>; a class never registered fails with a missing key.</summary>
    public T GetDefinition<T>() where T : ContentBase => (T)Definitions[_typeDictionary[typeof(T)]];

    /// <summary>Registers a view; views added this way do not enter the type table.</summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = DefaultVariation)
    {
        if (!Variations.TryGetValue(variation, out ContentDefinitionDictionary? definitions))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = new ContentDefinitionDictionary();
            Variations.Add(variation, definitions);
        }

        if (definitions.ContainsKey(contentType))
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
            return;
        }

        definitions.Add(contentType, content);
    }

    public bool CompareActiveContentType(string contentType) =>
        ActiveView != null && string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal);

    /// <summary>
    /// Closes the active view and runs <paramref name="onClosed"/> one fixed-step length of real time after it has
    /// reported its closing (at once when nothing is open). A later call's action replaces a waiting one.
    /// </summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView is null)
        {
            onClosed?.Invoke();
            return;
        }

        if (onClosed != null)
        {
            _doAfterCloseAction = onClosed;
        }

        Closed += OnPreviousContentClosed;
        Close();
    }

    /// <summary>Raises <see cref="Closing"/> for the active view; the concrete managers close it.</summary>
    public virtual void Close()
    {
        if (ActiveView != null)
        {
            Closing?.Invoke(ActiveView.ContentType);
        }
    }

    /// <summary>The table of view classes to content types, filled when the manager starts.</summary>
    protected override void Begin()
    {
        foreach (KeyValuePair<string, ContentBase> definition in Definitions)
        {
            _typeDictionary.Add(definition.Value.GetType(), definition.Key);
        }
    }

    /// <summary>Makes the view of the record's content type the active one and returns it, or null.</summary>
    protected virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }

        if (!Definitions.TryGetValue(contentParams.ContentType, out ContentBase? view) || ContentBase.IsAbsent(view))
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }

        Opening?.Invoke(contentParams.ContentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(contentParams.ContentType);
        view.Opened += _contentOpened;
        view.Closed += _contentClosed;
        return view;
    }

    protected virtual void ContentOpened()
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        ActiveView.Opened -= _contentOpened;
        string contentType = ActiveParams!.ContentType;
        Opened?.Invoke(contentType);
        if (Log.IsInfoEnabled)
        {
            Log.Info(OpenedLine(contentType));
        }
    }

    protected virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        string contentType = ActiveParams!.ContentType;
        ActiveView.Closed -= _contentClosed;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(contentType);
    }

    private static UiVariationsDictionary CreateDefaultVariations() => new() { [DefaultVariation] = new ContentDefinitionDictionary() };

    private void OnPreviousContentClosed(string closedContentType)
    {
        Closed -= OnPreviousContentClosed;

        // Never inside the Closed notification: one fixed step later, on real time.
        CoroutineController.DoAfterFixedUpdate(RunDoAfterCloseAction);
    }

    private void RunDoAfterCloseAction()
    {
        Action? action = _doAfterCloseAction;
        _doAfterCloseAction = null;
        action?.Invoke();
    }

    private string OpenedLine(string contentType)
    {
        if (!_openedLines.TryGetValue(contentType, out string? line))
        {
            line = "Content Opened: " + contentType;
            _openedLines.Add(contentType, line);
        }

        return line;
    }

    /// <summary>Content type to view.</summary>
    public sealed class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
    {
    }

    /// <summary>Variation name to definitions table.</summary>
    public sealed class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
    {
    }
}
