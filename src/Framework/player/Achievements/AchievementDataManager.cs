using Framework.Data;
using Framework.Player;
using Framework.SocialManagement;
using QuilData;
using QuilScript;

namespace Framework.Player;

/// <summary>The achievements table "Data/Achievements.qld": condition scripts and platform identifiers per achievement.</summary>
[GameDataManager(Name = "AchievementDataManager", File = "Data/Achievements.qld")]
public class AchievementDataManager : GameDataManager<AchievementData>
{
    public static AchievementDataManager? Instance => GameDataBroker.Instance.GetManager<AchievementDataManager>();

    /// <summary>Whether the row's condition script answers true; a script error counts as false.</summary>
    public bool CheckAchievement(AchievementData? achievement) =>
        achievement != null && !string.IsNullOrEmpty(achievement.ConditionScript) && ScriptUtils.ExecuteWithGenericResult<bool>(achievement.ConditionScript);

    /// <summary>The check, followed by the unlock when it is true and <paramref name="validateSocial"/> is set.</summary>
    public bool CheckAchievement(AchievementData? achievement, bool validateSocial)
    {
        var earned = CheckAchievement(achievement);
        if (earned && validateSocial)
        {
            UnlockAchievement(achievement);
        }
        return earned;
    }

    public bool CheckAchievement(string achievementID) => CheckAchievement(Get(achievementID));

    public bool CheckAchievement(string achievementID, bool validateSocial) => CheckAchievement(Get(achievementID), validateSocial);

    /// <summary>Completes the achievement under the current platform's identifier; nothing without one.</summary>
    public void UnlockAchievement(AchievementData? achievement)
    {
        if (achievement == null)
        {
            return;
        }
        var id = AppVersion.IsAndroid ? achievement.AndroidD : AppVersion.IsIPhone ? achievement.GameCenterID : null;
        if (!string.IsNullOrEmpty(id))
        {
            AchievementsManager.Instance.CompleteAchievement(id);
        }
    }

    public void UnlockAchievement(string achievementID) => UnlockAchievement(Get(achievementID));
}
