using System.ComponentModel;

namespace Framework.QuilData;

/// <summary>A holder of one value with a type label.</summary>
public interface IAbstractObject : INotifyPropertyChanged
{
}
