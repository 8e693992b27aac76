namespace Framework.Data;

/// <summary>A named set of attachment switches.</summary>
public class SpineSwitchablePresetData
{
    public List<SpineSwitchableData>? switchableList { get; set; }
}
