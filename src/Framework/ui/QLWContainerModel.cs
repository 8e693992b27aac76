namespace QuilWin;

/// <summary>An element model that holds other element models, in display order.</summary>
public class QLWContainerModel : QLWElementModel
{
    public List<QLWElementModel> Children { get; set; } = [];
}
