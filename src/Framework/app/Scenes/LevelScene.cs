namespace Framework.Scenes;

/// <summary>A level scene: its storage loads the scene's assets in batches by priority when it is initialised.</summary>
public abstract class LevelScene : BaseScene
{
    private readonly SceneStorage _storage;

    protected LevelScene()
    {
        _storage = new SceneStorage(this);
    }

    protected SceneStorage Storage => _storage;

    public override void Initialize(object? data, Action? onSceneReady)
    {
        base.Initialize(data, onSceneReady);
        Storage.AssetLoaded += AssetsLoadingFinished;
        Storage.LoadAsset();
    }

    public override void AssetsLoadingFinished()
    {
        Storage.AssetLoaded -= AssetsLoadingFinished;
        waitDataLoaded = false;
        TryStart();
    }
}
