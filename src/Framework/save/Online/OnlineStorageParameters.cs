namespace Framework.SaveManagement;

/// <summary>One online storage to set up at start-up.</summary>
public class OnlineStorageParameters
{
    public OnlineStorageProvider OnlineProvider;

    public bool Enable;

    public SaveFrequency SaveFrequency;

    public float FrequencyValue;

    public EditableStringPair[]? Parameters;
}
