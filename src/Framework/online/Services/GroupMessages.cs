/*
 * Defines what GroupService sends and receives about groups, with each MessageKey fixing a field's
 * name on the wire. Group is the reply of a create call and also its request when an id is forced,
 * and GroupPack wraps the groups that batch and query calls return. A search is a GroupQuery with
 * a list of filters, whose Field and Operator can be filled from the constants of the two static
 * classes.
 */
using Framework.Online.MessagePack;

namespace Framework.Online.Player;

/// <summary>The field names a search filter may name.</summary>
public static class GroupServerFields
{
    public const string MembersCount = "membersCount";
    public const string Name = "name";
}

/// <summary>The comparison operators of a search filter.</summary>
public static class GroupQueryOperators
{
    public const string Equal = "=";
    public const string NotEqual = "!=";
    public const string GreaterOrEqual = ">=";
    public const string Greater = ">";
    public const string LowerOrEqual = "<=";
    public const string Lower = "<";
    public const string Like = "LIKE";
}

/// <summary>One group (club).</summary>
public sealed class Group
{
    [MessageKey("gid")]
    public string? GroupId;

    [MessageKey("name")]
    public string? Name;

    [MessageKey("cheater")]
    public bool Cheater;

    [MessageKey("metadata")]
    public byte[]? Metadata;

    /// <summary>
    /// Can be null after decoding; GroupService.Batch puts an empty list here before it hands a
    /// group to an item callback.
    /// </summary>
    [MessageKey("members")]
    public List<GroupMember>? Members;

    [MessageKey("score")]
    public string? ReferencedLeaderboardScore;
}

public sealed class GroupMember
{
    [MessageKey("pid")]
    public string? ProfileId;

    [MessageKey("gid")]
    public string? GroupId;

    [MessageKey("rank")]
    public int Rank;

    [MessageKey("metadata")]
    public byte[]? Metadata;
}

public sealed class GroupPack
{
    [MessageKey("context")]
    public string? Context;

    [MessageKey("groups")]
    public List<Group>? Groups;
}

public sealed class GroupQuery
{
    [MessageKey("filters")]
    public List<GroupQueryFilter>? Filters;

    [MessageKey("mainLdbRef")]
    public string? MainLdbRef;

    [MessageKey("v2")]
    public bool IsV2;
}

public sealed class GroupQueryFilter
{
    [MessageKey("field")]
    public string? Field;

    [MessageKey("operator")]
    public string? Operator;

    /// <summary>
    /// Filter values travel as text, so a member count of 10 is passed as "10".
    /// </summary>
    [MessageKey("value")]
    public string? Value;
}

public sealed class GroupNameUpdate
{
    [MessageKey("gid")]
    public string? GroupId;

    [MessageKey("name")]
    public string? Name;
}

public sealed class MetadataUpdate
{
    [MessageKey("id")]
    public string? Id;

    [MessageKey("metadata")]
    public byte[]? Metadata;
}

public sealed class MemberRankUpdate
{
    [MessageKey("gid")]
    public string? GroupId;

    [MessageKey("pid")]
    public string? ProfileId;

    /// <summary>
    /// Null has a meaning here: GroupService.RemoveUserFromClub sends it to take the member out.
    /// </summary>
    [MessageKey("rank")]
    public int? Rank;
}

public static class GroupServiceExtensions
{
    /// <summary>
    /// The match is ordinal, so case matters, and a group whose Members is null counts as not
    /// containing the profile.
    /// </summary>
    public static bool ContainMember(this Group group, string profileID) =>
        group.Members?.Any(m => string.Equals(m.ProfileId, profileID, StringComparison.Ordinal)) ?? false;
}
