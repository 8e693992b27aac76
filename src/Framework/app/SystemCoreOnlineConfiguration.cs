using Framework.Player;

namespace Framework.Core;

// The player services read the online configuration tree through their own interface.
public partial class SystemCore : IOnlineConfiguration
{
    event Action? IOnlineConfiguration.Updated
    {
        add => onOnlineConfigUpdate += value!;
        remove => onOnlineConfigUpdate -= value!;
    }
}
