/*
 * Carries one text across many languages as plain nullable strings, with no logic or checks of its
 * own. It is laid out the opposite way to LocalizedStringDataOptimized, which holds many texts of
 * a single language in a dictionary. The property names double as column ids, so renaming one
 * breaks its match with the column.
 */
using QuilData;

namespace Framework.Data;

/// <summary>
/// One text key with its text in each language column (named by the language's column id) and, beside
/// each column, when that text last changed (not read by any look-up).
/// </summary>
public class LocalizedStringData : GameData
{
    /// <summary>
    /// Stays null until set, like the other columns; nothing here falls back to another language,
    /// so a reader must handle a missing text.
    /// </summary>
    public string? GD { get; set; }
    /// <summary>
    /// Held as unparsed text, so a malformed date is not noticed here.
    /// </summary>
    public string? GD_UpdateDate { get; set; }
    public string? EN { get; set; }
    public string? EN_UpdateDate { get; set; }
    public string? FR { get; set; }
    public string? FR_UpdateDate { get; set; }
    public string? DE { get; set; }
    public string? DE_UpdateDate { get; set; }
    public string? ES { get; set; }
    public string? ES_UpdateDate { get; set; }
    public string? BR { get; set; }
    public string? BR_UpdateDate { get; set; }
    public string? IT { get; set; }
    public string? IT_UpdateDate { get; set; }
    public string? KR { get; set; }
    public string? KR_UpdateDate { get; set; }
    public string? CN { get; set; }
    public string? CN_UpdateDate { get; set; }
    public string? JP { get; set; }
    public string? JP_UpdateDate { get; set; }
    public string? RU { get; set; }
    public string? RU_UpdateDate { get; set; }
    public string? TH { get; set; }
    public string? TH_UpdateDate { get; set; }
    public string? VI { get; set; }
    public string? VI_UpdateDate { get; set; }
    public string? AR { get; set; }
    public string? AR_UpdateDate { get; set; }
    public string? IN { get; set; }
    public string? IN_UpdateDate { get; set; }
    public string? TR { get; set; }
    public string? TR_UpdateDate { get; set; }
    public string? TW { get; set; }
    public string? TW_UpdateDate { get; set; }
    public string? NL { get; set; }
    public string? NL_UpdateDate { get; set; }
}
