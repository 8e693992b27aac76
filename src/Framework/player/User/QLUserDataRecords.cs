using Framework.SaveManagement;

namespace Framework.Player;

public partial class QLUserData
{
    /// <summary>Where the install came from, saved inside the profile.</summary>
    public class InstallData : SaveData
    {
        public string? Network { get => GetProperty<string>("Network"); set => SetProperty("Network", value); }

        public string? Campaign { get => GetProperty<string>("Campaign"); set => SetProperty("Campaign", value); }

        public string? AdGroup { get => GetProperty<string>("AdGroup"); set => SetProperty("AdGroup", value); }

        public string? Creative { get => GetProperty<string>("Creative"); set => SetProperty("Creative", value); }
    }

    /// <summary>One online profile seen on a provider: its id, when it was last seen, and its cloud-save progress then.</summary>
    public class LogActivity
    {
        public string? profileId;
        public DateTime lastConnectionDate;
        public float progress;
    }
}
