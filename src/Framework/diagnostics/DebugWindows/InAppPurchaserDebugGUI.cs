using Framework.Diagnostics;

namespace Framework.InAppPurchase;

/// <summary>The store facade's debug window: there is no store behind the facade, so it offers only the close button over the black screen.</summary>
public class InAppPurchaserDebugGUI : DebugHelperGUI<InAppPurchaserDebugGUI>
{
}
