/*
 * Exposes the timer's completion callback as a parameterless action.
 */
using Framework.Player;

namespace Framework.Core;

public partial class GameTimer : IIntervalTimer
{
    Action? IIntervalTimer.Completed
    {
        // Replaces whatever OnComplete held; null clears it.
        set => OnComplete = value == null ? null : _ => value();
    }
}
