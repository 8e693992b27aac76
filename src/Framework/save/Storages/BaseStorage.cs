namespace Framework.SaveManagement;

/// <summary>
/// The unit the save system writes. Keeps the dirty and saving flags, runs the save sequence from its
/// timer, and guards its in-memory list and its file with two re-entrant locks whose holders are recorded,
/// so that a save stuck inside a step shows in the watchdog's report.
/// </summary>
public abstract partial class BaseStorage : IStorage
{
    private const string DataContext = "data";
    private const string FileContext = "file";

    private bool _isSaving;
    private bool _isDirty;
    private bool _canSave;
    private IStorageTimer? _timer;
    private readonly Dictionary<object, Stack<string>> locks = new();
    private readonly object _lockLogs = new();
    private protected readonly object _lockData = new();
    private protected readonly object _lockFile = new();
    private DateTime saveStartDate;
    private int savesCount;

    protected BaseStorage()
    {
        locks[_lockData] = new Stack<string>();
        locks[_lockFile] = new Stack<string>();
        if (this is LocalStorage)
        {
            StartWatchdog();
        }
        Disable();
        IsAsync = true;
    }

    /// <summary>The kind of save an automatic save asks for.</summary>
    public bool IsAsync { get; set; }

    public bool IsDirty => _isDirty;

    public bool IsSaving => _isSaving;

    public bool CanSave => _canSave;

    /// <summary>True when the last write attempt failed, so the content on disk is older than the list.</summary>
    internal bool LastWriteFailed { get; private protected set; }

    public IStorageTimer? Timer
    {
        get => _timer;
        set => _timer = value;
    }

    public int SaveCount() => savesCount;

    /// <summary>Automatic saves wait until application start-up has completed.</summary>
    public bool IsSaveAllowed() => SaveServices.IsStartupComplete();

    public virtual void NotifyChanges(SaveChangesInfo info)
    {
    }

    /// <summary>Begins a save unless one runs or the storage is disabled; the derived save ends it with <see cref="EndSave"/>.</summary>
    public virtual void Save(bool asyncSave)
    {
        if (_isSaving || !_canSave)
        {
            return;
        }
        BeginSave();
        if (asyncSave)
        {
            SaveAsync();
        }
        else
        {
            SaveSync();
        }
        savesCount++;
    }

    /// <summary>The content of the saved file, or none.</summary>
    public virtual string? GetSave() => null;

    public virtual void Initialize()
    {
    }

    public virtual bool Validate() => true;

    protected abstract void SaveSync();

    protected abstract void SaveAsync();

    protected virtual void OnBeginSave()
    {
    }

    protected virtual void EndSave()
    {
        OnEndSave();
        _isSaving = false;
        saveStartDate = default;
    }

    protected virtual void OnEndSave()
    {
    }

    /// <summary>Saves at once when enabled, allowed, dirty and not already saving.</summary>
    public void ForceSave()
    {
        if (!_isSaving && _canSave && IsSaveAllowed() && _isDirty)
        {
            Save(false);
        }
    }

    /// <summary>One frame: ticks the timer and saves when it triggers on a dirty storage.</summary>
    public void Update()
    {
        if (_isSaving || !_canSave || !IsSaveAllowed() || _timer == null)
        {
            return;
        }
        _timer.Update();
        if (Validate() && _timer.IsTriggered && _isDirty)
        {
            Save(IsAsync);
        }
    }

    public void Enable()
    {
        _canSave = true;
        if (_timer != null)
        {
            _timer.Paused = false;
        }
        StartWatchdog();
    }

    public void Disable()
    {
        _canSave = false;
        if (_timer != null)
        {
            _timer.Paused = true;
        }
    }

    public void SetAsDirty() => _isDirty = true;

    private void BeginSave()
    {
        _isSaving = true;
        _isDirty = false;
        saveStartDate = SaveServices.Now();
        OnBeginSave();
    }
}
