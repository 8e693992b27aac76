namespace Framework.SaveManagement;

/// <summary>One field of the save files to show to support staff: its dotted path, label, format and optional converter name.</summary>
public class SaveRecoveryFormatParameter
{
    /// <summary>The file name without ".dat", a ".", then the path inside the file (User.Level).</summary>
    public string? Path;

    public string? Prefix;

    public string? Format;

    /// <summary>The name of a converter registered with <see cref="SaveRecovery.RegisterConverter"/>, or none.</summary>
    public string? ClassName;
}
