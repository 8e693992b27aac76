namespace QuilWin;

/// <summary>The static UI functions that UI scripts call by name.</summary>
public static partial class UIUtils
{
    /// <summary>Sets the element's visibility and applies it at once.</summary>
    public static void SetVisible(QLWElement? elt, bool visible)
    {
        if (elt == null)
        {
            return;
        }
        elt.Visible = visible;
        elt.UpdateTransform();
    }

    /// <summary>Recomputes the drawing depth of the element and of every element below it, parents first.</summary>
    public static void RecalculateDepthRec(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        elt.RecalculateDepth();
        for (int i = 0; i < elt.ChildrenCount; i++)
        {
            RecalculateDepthRec(elt.FindChild(i));
        }
    }
}
