using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using Framework.Localization;

namespace QuilData;

/// <summary>The game-data folder's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class DataState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        // The language manager's reset makes its provider, which registers with the broker: it goes first.
        LocalizationManager.ResetForTests,
        GameDataBroker.ResetForTests,
        GameDataBrokerLoader.ResetForTests,
        LocalizationProviderGameManager.ResetForTests,
        LocalizationProviderOptimized.ResetForTests,
        ProtobufSerializer.ResetForTests,
        ProxyDataFactory.ResetForTests,
        DataClock.ResetForTests,
        GameDataJson.ResetForTests);
}
