namespace Framework.SocialManagement;

/// <summary>The result of one check: the text tested, its normalised form, and what was found in it.</summary>
public class ProfanityData
{
    public string? text;

    public string? readableText;

    public bool blacklisted;

    /// <summary>Absent until the first banned word is found.</summary>
    public List<BannedWord>? wordsFound;

    /// <summary>Absent until the first banned expression is found.</summary>
    public List<BannedWord>? expressionsFound;

    public override string ToString() =>
        string.Format("text: {0}\nreadableText: {1}\nblacklisted: {2}\nwordsFound: {3}\nexpressionsFound: {4}",
            text, readableText, blacklisted ? "True" : "False", ListText(wordsFound), ListText(expressionsFound));

    private static string ListText(List<BannedWord>? list) => list == null ? "null" : string.Join(", ", list);
}

/// <summary>A request to a server-side profanity check.</summary>
public class ProfanityRequest
{
    public string? text;
}
