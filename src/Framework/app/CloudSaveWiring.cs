using Framework.Online.Saves;
using Framework.Player;
using Framework.SaveManagement;

namespace Framework.Core;

/// <summary>
/// Installs the online cloud save at start-up: the uploader reading the cloud-saved files as stored, the
/// fetcher over the player's linked identities, the local save's metadata from the game logic that gives it,
/// and the sink that hands an applied save to the game logics. What a caller installed first is kept.
/// </summary>
internal static class CloudSaveWiring
{
    public static void Install()
    {
        CloudSaveService.account ??= new QLUserCloudSaveAccount();
        CloudSaveService.logicSink ??= GameLogicCloudSaveSink.Shared;
        CloudSaveService.metaDataProvider ??= LocalSaveMetadata;
        QLUser.LocalMetadataProvider ??= () => CloudSaveService.GetLocalSaveMetadata();
        CloudSaveService.uploadAdapter ??= new CloudSaveUploadOnline { saveDataReader = CloudSaveService.ReadSaveData };
        CloudSaveService.fetcherAdapter ??= new CloudSaveFetchOnline();
    }

    /// <summary>The metadata of the first game logic that gives one; progress 0 without such a logic.</summary>
    internal static SaveMetadata LocalSaveMetadata()
    {
        if (FrameworkState.GameLogics is GameLogicProvider provider)
        {
            foreach (var info in provider.GameLogics.Values)
            {
                if (info.GameLogic is ICloudSaveProgress progress)
                {
                    return progress.CloudSaveMetadata;
                }
            }
        }
        return new SaveMetadata();
    }
}

/// <summary>
/// Puts each applied saved object in place of the game logic of its class, then rebuilds the game logics
/// from the storages, which now hold the applied save, so the game reads the new data at once.
/// </summary>
internal sealed class GameLogicCloudSaveSink : ICloudSaveLogicSink
{
    public static readonly GameLogicCloudSaveSink Shared = new();

    public void SetLogic(SaveData data) => GameLogicProvider.Instance.SetLogic(data as IGameLogic);

    public void Reset()
    {
        GameLogicProvider.Reset();
        GameLogicProvider.Instance.Initialize();
    }
}
