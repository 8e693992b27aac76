namespace Framework.Core;

/// <summary>Shows the field without letting it be edited.</summary>
public sealed class ReadOnlyAttribute : InspectorAttribute;

/// <summary>Lets the field be edited where it would otherwise be locked.</summary>
public sealed class CanEditAttribute : InspectorAttribute;

/// <summary>A button that calls the named method.</summary>
public sealed class ButtonAttribute(string MethodName, bool _mini) : InspectorAttribute
{
    public readonly string methodName = MethodName;
    public bool mini = _mini;
}

/// <summary>A resource path checked against the resources, under an optional prefix.</summary>
public sealed class ResourcesValidatorAttribute : InspectorAttribute
{
    public readonly string pathPrefix = string.Empty;

    public ResourcesValidatorAttribute()
    {
    }

    public ResourcesValidatorAttribute(string pathPrefix) => this.pathPrefix = pathPrefix;
}

/// <summary>Edits an enumeration field as a set of flags.</summary>
public sealed class EnumFlagAttribute : InspectorAttribute
{
    public string? enumName;

    public EnumFlagAttribute()
    {
    }

    public EnumFlagAttribute(string name) => enumName = name;
}

/// <summary>A range between a minimum and a maximum, optionally as a slider.</summary>
public sealed class MinMaxSliderAttribute(float min, float max, bool useSlider = true) : InspectorAttribute
{
    public readonly float max = max;
    public readonly float min = min;
    public bool useSlider = useSlider;
}
