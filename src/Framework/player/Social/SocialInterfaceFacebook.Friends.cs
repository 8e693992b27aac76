/*
 * Turns a graph reply, already parsed into nested dictionaries, into friend records and a paging
 * cursor. Both methods are static, hold no state and test each level's type before reading it, so
 * a reply of another shape gives an empty list or a null cursor, not an exception.
 */
namespace Framework.Player;

public sealed partial class SocialInterfaceFacebook
{
    /// <summary>The friends of a graph page: elements with an id and a name, with their picture address when there is one.</summary>
    public static List<Friend> FBResultToFriendsList(IDictionary<string, object>? dict)
    {
        var friends = new List<Friend>();
        // A null dict makes the conditional call null, which also differs from true, so it takes
        // this return too.
        if (dict?.TryGetValue("data", out var data) != true || data is not IEnumerable<object> entries)
        {
            return friends;
        }
        foreach (var entry in entries.OfType<IDictionary<string, object>>())
        {
            // Only the presence of the keys is tested; an entry without either one is skipped and
            // the rest are still read.
            if (!entry.TryGetValue("id", out var id) || !entry.TryGetValue("name", out var name))
            {
                continue;
            }
            var friend = new FacebookFriend { FacebookId = id?.ToString(), friendID = id?.ToString(), Name = name?.ToString() };
            // The address sits at picture, data, url; when a level is missing the friend is still
            // added, with its picture address unset.
            if (entry.TryGetValue("picture", out var picture) && picture is IDictionary<string, object> p
                && p.TryGetValue("data", out var pictureData) && pictureData is IDictionary<string, object> d && d.TryGetValue("url", out var url))
            {
                friend.FacebookPictureUrl = url?.ToString();
            }
            friends.Add(friend);
        }
        return friends;
    }

    /// <summary>The cursor after the page ("paging", "cursors", "after"), or none.</summary>
    public static string? FBResultToNextCursor(IDictionary<string, object>? dict) =>
        dict?.TryGetValue("paging", out var paging) == true && paging is IDictionary<string, object> p
        && p.TryGetValue("cursors", out var cursors) && cursors is IDictionary<string, object> c && c.TryGetValue("after", out var after)
            ? after?.ToString()
            : null;
}
