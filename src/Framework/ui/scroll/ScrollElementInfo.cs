using System.Numerics;
using Framework.Helpers;

namespace QuilWin;

/// <summary>
/// How a scroll area binds a data list: which template window shows which data type, how a datum becomes
/// the object bound to its element and its tag, item spacing, line breaking, the visibility zone and the
/// collider lock after a drag.
/// </summary>
public class ScrollElementInfo
{
    private readonly Dictionary<Type, string> _windowsMap = [];

    /// <summary>An item template chosen by model for the grouped loading path.</summary>
    public QLWElementModel? windowModel;

    /// <summary>Gives the model of a datum for the grouped loading path.</summary>
    public Func<object, QLWElementModel?>? windowModelResolver;

    public ScrollElementInfo()
        : this(null, null)
    {
    }

    public ScrollElementInfo(Func<object, string?>? resolveWindow, Func<object, object?>? resolveData)
    {
        Scale = Vector2.One;
        ResolveData = resolveData;
        ResolveWindow = resolveWindow;
        DetectZoneScale = 1;
    }

    internal IReadOnlyDictionary<Type, string> WindowsMap => _windowsMap;

    /// <summary>Size of the visibility zone along the scroll axis, in panel sizes, centred on the panel.</summary>
    public float DetectZoneScale { get; set; }

    /// <summary>Handed to the item templates; the item size does not use it.</summary>
    public Vector2 Scale { get; set; }

    /// <summary>Added to every item's size and used as the margins of shown elements.</summary>
    public Vector2 BetweenSpace { get; set; }

    public bool IncludeElementWidth { get; set; }

    public bool IncludeElementHeight { get; set; }

    public bool IsMultiLine { get; set; }

    /// <summary>Item colliders are switched off from a drag release until the 10th frame after it.</summary>
    public bool LockWhenMoving { get; set; }

    /// <summary>The window Id of a datum whose type has no template.</summary>
    public Func<object, string?>? ResolveWindow { get; set; }

    /// <summary>The object bound to a shown item's element, instead of the datum.</summary>
    public Func<object, object?>? ResolveData { get; set; }

    /// <summary>The tag of a shown item's element.</summary>
    public Func<object, string?>? SetTag { get; set; }

    public void ResetTemplate() => _windowsMap.Clear();

    /// <summary>Adds a template for the type of that simple name, in any letter case, from any loaded module.</summary>
    public void AddTemplate(string typename, string template)
    {
        Type type = AssemblyHelper.GetTypeFromPartialName(typename) ?? throw new ArgumentException(string.Format("Failed to find type {0}", typename));
        AddTemplate(type, template);
    }

    public void AddTemplate(Type type, string template)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(template))
        {
            throw new ArgumentNullException(nameof(template));
        }
        _windowsMap.Add(type, template);
    }
}
