namespace Framework.Localization;

/// <summary>
/// The languages the game is localised into; each value is a localisation column. -1 (the "GD" column)
/// and -2 (none) travel in variables of this type too: see <see cref="LocalizationManager.Language_GD"/>
/// and <see cref="LocalizationManager.Language_Invalid"/>.
/// </summary>
public enum Language
{
    ENGLISH = 0,
    FRENCH = 1,
    GERMAN = 2,
    ESPAGNOL = 3,
    ITALIAN = 4,
    BRAZIL = 5,
    RUSSIAN = 6,
    CHINESE = 7,
    KOREAN = 8,
    JAPANESE = 9,
    INDONESIAN = 10,
    THAI = 11,
    VIETNAMESE = 12,
    CHINESE_TRADITIONAL = 13,
    ARAB = 14,
    NETHERLANDS = 15,
    TURK = 16,
}
