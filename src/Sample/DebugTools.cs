using Framework.Diagnostics;

namespace Sample;

/// <summary>The sample's developer tools: the debug menu on F1, the inspector on the game's main component, the test label of the font test.</summary>
internal static class DebugTools
{
    public static void Create(bool open)
    {
        DebugMenu menu = DebugMenu.Instance;
        DebugMenu.InspectTarget = () => Main.Instance;
        SampleTestLabel.Register();
        if (open)
        {
            menu.visible = true;
        }
    }
}
