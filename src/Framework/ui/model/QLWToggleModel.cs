/*
 * Carries the on/off state of a "Toggle" element, which takes no children.
 */
namespace QuilWin;

public class QLWToggleModel : QLWElementModel
{
    /// <summary>Switched-on state.</summary>
    public bool Active { get; set; }
}
