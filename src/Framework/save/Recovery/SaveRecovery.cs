namespace Framework.SaveManagement;

/// <summary>The fields of the save files that the save recovery shows, configured at start-up.</summary>
public class SaveRecovery
{
    private readonly List<SaveRecoveryFormatParameter> _fields = new();

    /// <summary>Appends one field per parameter, in order; none adds nothing.</summary>
    public void Initialize(SaveRecoveryFormatParameter[]? parameters)
    {
        if (parameters != null)
        {
            _fields.AddRange(parameters);
        }
    }

    /// <summary>The save files the configured fields come from.</summary>
    public HashSet<string> RequiredFiles
    {
        get
        {
            var files = new HashSet<string>(StringComparer.Ordinal);
            foreach (SaveRecoveryFormatParameter parameter in _fields)
            {
                string path = parameter.Path ?? string.Empty;
                int dot = path.IndexOf('.');
                files.Add((dot < 0 ? path : path[..dot]) + ".dat");
            }
            return files;
        }
    }
}
