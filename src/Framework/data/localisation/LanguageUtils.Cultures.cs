using System.Globalization;

namespace Framework.Localization;

public static partial class LanguageUtils
{
    /// <summary>The English name of the first country-specific culture of the language ("English" for "en"); empty when none.</summary>
    public static string GetEnglishLanguageName(string language) => LanguageName(language, native: false);

    public static string GetNativeLanguageName(string language) => LanguageName(language, native: true);

    /// <summary>The English country name of the first culture of the country ("United States" for "US"); empty when none.</summary>
    public static string GetEnglishCountryName(string country) => CountryName(country, native: false);

    public static string GetNativeCountryName(string country) => CountryName(country, native: true);

    /// <summary>
    /// The language of the first system language whose culture has the country; else, among the cultures of
    /// the country, the language named like the country, else the language whose own main country it is
    /// ("pt" for "BR", whatever other languages the culture database lists there first), else the first;
    /// else "en".
    /// </summary>
    public static string GetBestMatchingLanguageFromCountry(string country)
    {
        foreach ((_, string code) in CultureTable)
        {
            if (CountryPart(code) == country)
            {
                return LanguagePart(code);
            }
        }

        List<string> languages = CultureLanguagesOf(country);
        if (languages.Count == 0)
        {
            return "en";
        }

        return languages.Find(language => language.ToUpperInvariant() == country)
            ?? languages.Find(language => MainCountryOf(language) == country)
            ?? languages[0];
    }

    /// <summary>The country of the culture database's default culture for a language ("BR" for "pt"), or none.</summary>
    private static string? MainCountryOf(string language)
    {
        try
        {
            string name = CultureInfo.CreateSpecificCulture(language).Name;
            int dash = name.LastIndexOf('-');
            return dash < 0 ? null : name[(dash + 1)..];
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The languages of the system languages' cultures with the country, then those of the culture database, each once.</summary>
    public static string[] GetAssociatedLanguagesFromCountry(string country)
    {
        var languages = new List<string>();
        foreach ((_, string code) in CultureTable)
        {
            if (CountryPart(code) == country && !languages.Contains(LanguagePart(code)))
            {
                languages.Add(LanguagePart(code));
            }
        }

        foreach (string language in CultureLanguagesOf(country))
        {
            if (!languages.Contains(language))
            {
                languages.Add(language);
            }
        }

        return [.. languages];
    }

    /// <summary>
    /// In database order and each once, the two-letter languages of the cultures of the country: "ll-CC", and
    /// "ll-Script-CC", which is how some databases name the only culture of a country ("zh-Hant-TW").
    /// </summary>
    private static List<string> CultureLanguagesOf(string country)
    {
        var languages = new List<string>();
        if (country.Length != 2)
        {
            return languages;
        }

        foreach (var culture in SpecificCultures.Value)
        {
            string name = culture.Name;
            int firstDash = name.IndexOf('-');
            if (firstDash == 2 && name.Length >= 5 && name[^3] == '-' && string.CompareOrdinal(name, name.Length - 2, country, 0, 2) == 0
                && !languages.Contains(culture.TwoLetterISOLanguageName))
            {
                languages.Add(culture.TwoLetterISOLanguageName);
            }
        }

        return languages;
    }

    // "English (United States)" gives "English": the first parenthesised part is cut out.
    private static string LanguageName(string language, bool native)
    {
        string? name = FirstCultureName(culture => culture.StartsWith(language, StringComparison.Ordinal), native);
        if (name == null)
        {
            return string.Empty;
        }

        int open = name.IndexOf('(');
        int close = open < 0 ? -1 : name.IndexOf(')', open);
        return (close < 0 ? name : name.Remove(open, close - open + 1)).Trim();
    }

    // "English (United States)" gives "United States".
    private static string CountryName(string country, bool native)
    {
        string? name = FirstCultureName(culture => culture.EndsWith(country, StringComparison.Ordinal), native);
        int open = name?.IndexOf('(') ?? -1;
        int close = open < 0 ? -1 : name!.IndexOf(')', open);
        return close < 0 ? string.Empty : name![(open + 1)..close];
    }

    /// <summary>The English or native name of the first "ll-CC" culture whose code matches, or none.</summary>
    private static string? FirstCultureName(Predicate<string> matches, bool native)
    {
        foreach (var culture in SpecificCultures.Value)
        {
            if (culture.Name.Length == 5 && matches(culture.Name))
            {
                return native ? culture.NativeName : culture.EnglishName;
            }
        }

        return null;
    }
}
