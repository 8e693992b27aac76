using Tessaro.Engine;

namespace Framework.SocialManagement;

/// <summary>
/// The progress of one achievement, kept in the achievements file: its platform identifier, how far it
/// is done (0 to 100) and whether that progress has been reported; attached to the platform's own record
/// once there is one.
/// </summary>
public sealed class Achievement
{
    private string? _id;
    private double _percentCompleted;
    private IPlatformAchievement? _socialAchievement;

    public Achievement()
    {
    }

    /// <summary>A record of the platform's achievement: its identifier and percentage as they are, attached, unreported.</summary>
    public Achievement(IPlatformAchievement platform)
    {
        _id = platform.id;
        _percentCompleted = platform.percentCompleted;
        _socialAchievement = platform;
    }

    /// <summary>Also names the attached platform achievement.</summary>
    public string? Id
    {
        get => _id;
        set
        {
            _id = value;
            if (_socialAchievement != null)
            {
                _socialAchievement.id = value;
            }
        }
    }

    /// <summary>Kept within 0 to 100 (a value that is not a number counts as 0) and copied into the platform achievement; any change is unreported.</summary>
    public double PercentCompleted
    {
        get => _percentCompleted;
        set
        {
            _percentCompleted = double.IsNaN(value) ? 0 : Math.Min(Math.Max(0, value), 100);
            if (_socialAchievement != null)
            {
                _socialAchievement.percentCompleted = _percentCompleted;
            }
            Reported = false;
        }
    }

    /// <summary>True once the current progress has been reported with success.</summary>
    public bool Reported { get; set; }

    public bool Completed => PercentCompleted >= 100;

    /// <summary>The platform's record; attaching it writes this record's identifier and percentage into it. Not saved.</summary>
    public IPlatformAchievement? SocialAchievement
    {
        get => _socialAchievement;
        set
        {
            _socialAchievement = value;
            if (value != null)
            {
                value.id = _id;
                value.percentCompleted = _percentCompleted;
            }
        }
    }

    /// <summary>Reports through the platform achievement; without one the callback hears true at once and nothing is marked.</summary>
    public void ReportProgress(Action<bool> callback)
    {
        if (_socialAchievement == null)
        {
            callback(true);
            return;
        }
        _socialAchievement.ReportProgress(success =>
        {
            if (success)
            {
                Reported = true;
            }
            callback(success);
        });
    }
}
