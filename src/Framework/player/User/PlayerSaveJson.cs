using System.Text.Json.Serialization;
using Framework.InAppPurchase;

namespace Framework.Player;

/// <summary>
/// Build-time readers of the player layer's saved classes (the profile and the exchange rates), handed to
/// the save system at start-up; fields are members, as in the save content settings.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(List<QLUserData>))]
[JsonSerializable(typeof(List<ExchangeRate>))]
internal sealed partial class PlayerSaveJson : JsonSerializerContext
{
}
