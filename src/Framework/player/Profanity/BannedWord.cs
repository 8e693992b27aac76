namespace Framework.SocialManagement;

/// <summary>A banned word or expression found in a text, with its position in the readable text (UTF-16 units).</summary>
public struct BannedWord
{
    public string? value;

    public int index;

    public BannedWord(string? value, int index)
    {
        this.value = value;
        this.index = index;
    }

    public override readonly string ToString() => value + "@" + index;
}
