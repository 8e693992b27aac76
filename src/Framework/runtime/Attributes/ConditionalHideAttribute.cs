/*
 * Holds a hide condition as plain data. The constructors chain, each longer one setting one more
 * readonly field, while the second source field and its inversion stay writable, so an attribute
 * use sets them as named arguments.
 */
namespace Framework.Core;

/// <summary>Hides (or disables) the field depending on one or two other fields.</summary>
public sealed class ConditionalHideAttribute : InspectorAttribute
{
    public readonly string ConditionalSourceField = string.Empty;
    public string ConditionalSourceField2 = string.Empty;
    public bool InverseSourceField2;
    public readonly bool HideInInspector;
    public readonly bool Inverse;

    public ConditionalHideAttribute(string conditionalSourceField)
    {
        ConditionalSourceField = conditionalSourceField;
    }

    /// <summary>
    /// Inverse stays false here; passing it needs the three-argument form.
    /// </summary>
    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector)
        : this(conditionalSourceField)
    {
        HideInInspector = hideInInspector;
    }

    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector, bool inverse)
        : this(conditionalSourceField, hideInInspector)
    {
        Inverse = inverse;
    }
}
