namespace Framework.Data;

/// <summary>One switch of a skeletal-animation attachment; text form "slot / region / animation / template".</summary>
public class SpineSwitchableData
{
    public string? switchableSlot { get; set; }

    public string? switchableRegion { get; set; }

    public string? switchableAnimation { get; set; }

    /// <summary>The object template to attach.</summary>
    public string? template { get; set; }

    /// <summary>The bone the attachment follows.</summary>
    public string? targetBone { get; set; }

    public float rescaleBy { get; set; }

    public override string ToString() => string.Join(" / ", switchableSlot, switchableRegion, switchableAnimation, template);
}
