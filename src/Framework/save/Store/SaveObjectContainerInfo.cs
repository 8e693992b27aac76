namespace Framework.SaveManagement;

public sealed partial class ObjectPropertiesStore
{
    /// <summary>
    /// What a runtime class is to the save system: a saved class itself (no arguments), a list of saved
    /// objects (one entry) or a dictionary with saved keys and/or values (two entries).
    /// </summary>
    public sealed class SaveObjectContainerInfo
    {
        private readonly Type _type;
        private readonly bool[]? _saveObjectArguments;

        public SaveObjectContainerInfo(Type type, bool[]? saveObjectArguments)
        {
            _type = type;
            _saveObjectArguments = saveObjectArguments;
        }

        public Type Type => _type;

        public bool IsProperty => _saveObjectArguments == null;

        public bool IsList => _saveObjectArguments is { Length: 1 };

        public bool IsDictionary => _saveObjectArguments is { Length: 2 };

        public bool IsFirstArgsSaveObject => _saveObjectArguments is { Length: > 0 } && _saveObjectArguments[0];

        public bool IsSecondArgsSaveObject => _saveObjectArguments is { Length: > 1 } && _saveObjectArguments[1];

        public bool IsSaveObjectContainer => IsFirstArgsSaveObject || IsSecondArgsSaveObject;
    }
}
