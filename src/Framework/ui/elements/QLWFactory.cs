namespace QuilWin;

/// <summary>
/// The element factory: the element class built for each model class, by exact model class. A reference
/// stands for the first child of another window, so its events are those of <see cref="QLWElement"/>.
/// The skeleton model has no row.
/// </summary>
public static class QLWFactory
{
    /// <summary>Model class to element class, in the order the window manager registers their events.</summary>
    public static readonly IReadOnlyList<KeyValuePair<Type, Type>> ModelToElement =
    [
        new(typeof(QLWContainerModel), typeof(QLWContainer)),
        new(typeof(QLWToggleModel), typeof(QLWToggle)),
        new(typeof(QLWLabelModel), typeof(QLWLabel)),
        new(typeof(QLWImageModel), typeof(QLWImage)),
        new(typeof(QLWButtonModel), typeof(QLWButton)),
        new(typeof(QLWEditTextModel), typeof(QLWEditText)),
        new(typeof(QLWProgressBarModel), typeof(QLWProgressBar)),
        new(typeof(QLWScrollBarModel), typeof(QLWScrollBar)),
        new(typeof(QLWSpriteModel), typeof(QLWSprite)),
        new(typeof(QLWScrollAreaModel), typeof(QLWScrollArea)),
        new(typeof(QLWReferenceModel), typeof(QLWElement)),
        new(typeof(QLWTemplateModel), typeof(QLWTemplate)),
    ];
}
