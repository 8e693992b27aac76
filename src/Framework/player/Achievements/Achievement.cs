namespace Framework.SocialManagement;

/// <summary>
/// The progress of one achievement, kept in the achievements file: its platform identifier, how far it
/// is done (0 to 100) and whether that progress has been reported.
/// </summary>
public sealed class Achievement
{
    private double _percentCompleted;

    public string? Id { get; set; }

    /// <summary>Kept within 0 to 100 (a value that is not a number counts as 0); any change is unreported.</summary>
    public double PercentCompleted
    {
        get => _percentCompleted;
        set
        {
            _percentCompleted = double.IsNaN(value) ? 0 : Math.Min(Math.Max(0, value), 100);
            Reported = false;
        }
    }

    /// <summary>True once the current progress has been reported with success.</summary>
    public bool Reported { get; set; }

    public bool Completed => PercentCompleted >= 100;
}
