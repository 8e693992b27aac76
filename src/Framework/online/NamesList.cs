using Framework.Online.MessagePack;

namespace Framework.Online;

/// <summary>A list of names with a context (board name, batch name...).</summary>
public sealed class NamesList
{
    public NamesList()
    {
    }

    public NamesList(IEnumerable<string> names) => Names = new List<string>(names);

    [MessageKey("context")]
    public string? Context;

    [MessageKey("names")]
    public List<string>? Names;
}

/// <summary>The placeholder data of operations whose reply carries nothing of use.</summary>
public sealed class DummyResult
{
    [MessageKey("dummyText")]
    public string? DummyText;
}
