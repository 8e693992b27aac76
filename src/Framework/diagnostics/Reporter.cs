using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The on-screen log viewer. It opens when asked, or after the set number of circle gestures, and can be
/// forced to pop up on errors. Drawing the viewer is the diagnostics tools' work; this component keeps its
/// settings and whether it is shown.
/// </summary>
public class Reporter : Behaviour
{
    /// <summary>Circle gestures that open the viewer; <see cref="int.MaxValue"/> means the gesture never does.</summary>
    public int numOfCircleToShow = 1;

    /// <summary>When true, an error makes the viewer pop up.</summary>
    public bool forceErrorDisplay;

    public bool IsShown { get; private set; }

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;
}
