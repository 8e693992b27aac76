using System.ComponentModel;

namespace Framework.QuilData;

/// <summary>
/// One value with a type label. Change handlers cannot be added, so no change is ever delivered.
/// </summary>
public class AbstractObject<T> : IAbstractObject
{
    public string RealType = string.Empty;

    private readonly PropertyChangedEventHandler? _propertyChanged = null;

    public event PropertyChangedEventHandler? PropertyChanged
    {
        add
        {
        }

        remove
        {
        }
    }

    public T? Content { get; set; }

    protected void OnPropertyChanged(string propertyName) => _propertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}
