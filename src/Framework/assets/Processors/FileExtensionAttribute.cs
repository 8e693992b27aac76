namespace Framework.AssetManagement;

/// <summary>
/// The file extensions (dot included, matched case-sensitively) a processor class handles. Only the first
/// such attribute of a class counts, and it is not inherited.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class FileExtensionAttribute : Attribute
{
    private readonly string[] _extension;

    public FileExtensionAttribute(params string[] extensions) => _extension = extensions ?? [];

    public string[] Extensions => _extension;

    /// <summary>The attribute that counts for <paramref name="type"/>, or null.</summary>
    internal static FileExtensionAttribute? Of(Type type)
    {
        object[] attributes = type.GetCustomAttributes(typeof(FileExtensionAttribute), inherit: false);
        return attributes.Length == 0 ? null : (FileExtensionAttribute)attributes[0];
    }
}
