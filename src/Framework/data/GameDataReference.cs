using System.ComponentModel;

namespace QuilData;

/// <summary>
/// Names a game-data row by its identifier and caches the row once found. Only <see cref="RefID"/> is
/// stored; the cached row changes only through <see cref="SetData"/>.
/// </summary>
public abstract class GameDataReference : INotifyPropertyChanged
{
    private string? _refID;
    private object? _data;
    private PropertyChangedEventHandler? _propertyChanged;

    protected GameDataReference()
    {
    }

    protected GameDataReference(string? ID)
    {
        RefID = ID;
    }

    public virtual event PropertyChangedEventHandler? PropertyChanged
    {
        add => _propertyChanged += value;
        remove => _propertyChanged -= value;
    }

    /// <summary>The identifier of the row; changing it keeps the cached row.</summary>
    public string? RefID
    {
        get => _refID;
        set
        {
            _refID = value;
            OnPropertyChanged(nameof(RefID));
        }
    }

    /// <summary>The cached row, or none.</summary>
    public object? GetData() => _data;

    public void SetData(object? data)
    {
        _data = data;
        OnPropertyChanged("Data");
    }

    protected void OnPropertyChanged(string propertyName) => _propertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}
