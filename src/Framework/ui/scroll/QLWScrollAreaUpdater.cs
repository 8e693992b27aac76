using Tessaro.Engine;

namespace QuilWin;

/// <summary>Drives a scroll area after all updates: the moving notification and the virtualised content while it moves.</summary>
public class QLWScrollAreaUpdater : Behaviour
{
    internal QLWScrollArea? ScrollArea { get; set; }

    protected internal override void LateUpdate() => ScrollArea?.LateStep();
}
