namespace Framework.Scenes;

/// <summary>What the scene manager keeps of one loading-scene class.</summary>
public class LoadingSceneInfo
{
    private readonly Type _type;

    public LoadingSceneInfo(Type type)
    {
        _type = type;
    }

    public Type Type => _type;
}
