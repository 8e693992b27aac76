namespace QuilWin;

/// <summary>An element model that holds other element models, in display order. A top-level container is a window.</summary>
public class QLWContainerModel : QLWElementModel
{
    public List<QLWElementModel> Children { get; set; } = [];
}
