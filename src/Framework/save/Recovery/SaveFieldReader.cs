namespace Framework.SaveManagement;

/// <summary>Reads the value at a dotted path of a parsed save file.</summary>
public abstract class SaveFieldReader
{
    public abstract object? Read(object? obj, string path);
}
