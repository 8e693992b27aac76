namespace Framework.SaveManagement;

/// <summary>
/// Turns chosen fields of the save files into short labelled lines for support staff. Values may pass
/// through a converter; converters are registered by name in code, so nothing read from a file or a setting
/// can name a class or method to run.
/// </summary>
public class SaveRecovery
{
    private static readonly Dictionary<string, Func<object, object?>> Converters = new(StringComparer.Ordinal);

    private readonly List<SaveRecoveryFieldFormat> _fields = new();
    private readonly JsonFieldReader _reader = new();

    /// <summary>Appends one field per parameter, in order; none adds nothing.</summary>
    public void Initialize(SaveRecoveryFormatParameter[]? parameters)
    {
        foreach (SaveRecoveryFormatParameter parameter in parameters ?? [])
        {
            _fields.Add(new SaveRecoveryFieldFormat(parameter.Path ?? string.Empty, _reader, parameter.Prefix,
                parameter.Format, parameter.ClassName));
        }
    }

    /// <summary>The save files the configured fields come from, each once.</summary>
    public HashSet<string> RequiredFiles
    {
        get
        {
            var files = new HashSet<string>(StringComparer.Ordinal);
            foreach (SaveRecoveryFieldFormat format in _fields)
            {
                files.Add(format.File + ".dat");
            }
            return files;
        }
    }

    /// <summary>The line of every field whose file is given (file name without ".dat" to its parsed JSON), in order.</summary>
    public List<string> GetFields(IReadOnlyDictionary<string, object?> files)
    {
        var lines = new List<string>();
        foreach (SaveRecoveryFieldFormat field in _fields)
        {
            if (files.TryGetValue(field.File, out object? source))
            {
                lines.Add(field.ToString(source));
            }
        }
        return lines;
    }

    /// <summary>Makes a converter available to fields under the name given as their class name.</summary>
    public static void RegisterConverter(string name, Func<object, object?> converter)
    {
        lock (Converters)
        {
            Converters[name] = converter;
        }
    }

    /// <summary>The value through the named converter; a name that is not registered is an error.</summary>
    internal static object? Convert(string name, object value)
    {
        Func<object, object?>? converter;
        lock (Converters)
        {
            Converters.TryGetValue(name, out converter);
        }
        if (converter == null)
        {
            throw new KeyNotFoundException("No save recovery converter is registered as " + name + ".");
        }
        return converter(value);
    }

    internal static void ResetForTests()
    {
        lock (Converters)
        {
            Converters.Clear();
        }
    }
}
