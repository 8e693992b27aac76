using System.Globalization;

namespace Framework.SaveManagement;

/// <summary>One configured field: which file and member it reads, and how its line of text looks.</summary>
public class SaveRecoveryFieldFormat
{
    private readonly SaveFieldReader _reader;
    private readonly string? _prefix;
    private readonly string? _format;
    private readonly string? _className;

    /// <param name="key">The file name without ".dat", a ".", then the path inside the file.</param>
    public SaveRecoveryFieldFormat(string key, SaveFieldReader reader, string? prefix, string? format, string? className)
    {
        _reader = reader;
        _prefix = prefix;
        _format = format;
        _className = className;
        int dot = key.IndexOf('.');
        File = dot < 0 ? key : key[..dot];
        Key = dot < 0 ? string.Empty : key[(dot + 1)..];
    }

    /// <summary>The path inside the file.</summary>
    public string Key { get; }

    /// <summary>The file name without ".dat".</summary>
    public string File { get; }

    /// <summary>The label, a space and the value: converted by the named converter, then formatted (invariant culture).</summary>
    public string ToString(object? source)
    {
        object? value = _reader.Read(source, Key);
        string label = _prefix ?? string.Empty;
        if (value == null)
        {
            return label;
        }
        if (!string.IsNullOrEmpty(_className))
        {
            value = SaveRecovery.Convert(_className, value);
        }
        string text = value is IFormattable formattable
            ? formattable.ToString(_format, CultureInfo.InvariantCulture)
            : value?.ToString() ?? string.Empty;
        return label + " " + text;
    }
}
