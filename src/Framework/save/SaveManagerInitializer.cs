using Framework.Task;

namespace Framework.SaveManagement;

/// <summary>The start-up task "Saves": sets up the save folder and every storage, loads them and enables them.</summary>
public class SaveManagerInitializer : BaseTask
{
    public const string TaskName = "Saves";

    private readonly SaveSystemParameters? _parameters;

    public SaveManagerInitializer(SaveSystemParameters? parameters)
        : base(TaskName)
    {
        _parameters = parameters;
    }

    public override void Start()
    {
        base.Start();
        SaveManager.Instance.InitializeSaves(_parameters);
        OnFinished();
    }
}
