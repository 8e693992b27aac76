/*
 * Loads a player's friends one page at a time and reports a page only when its pictures have been
 * answered too. LoadMore starts a graph request, OnPage stores the reply and starts the picture
 * downloads, and CompleteIfDone runs the caller's callback once the pending count is back to zero.
 * The stored callback doubles as the "load running" flag, so one load at a time uses the shared
 * cursor, index and counter. A failed or refused request still ends in the callback, with an empty
 * list of added friends.
 */
using System.Globalization;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The player's friends on the social network, loaded page by page with their pictures.</summary>
public sealed class FacebookFriendList
{
    public delegate void OnFriendListRefreshed(FacebookFriendList list, List<Friend> recentlyAdded);

    private readonly FacebookFriendType _friendListType;
    private readonly List<Friend> _friends = new();
    private string? _nextPage;
    private bool _canLoadMore = true;
    private List<Friend>? _addedFriends;
    private int _currentListIndex;
    private int _pendingDownload;
    /// <summary>
    /// Non-null exactly while a load runs; LoadMore and CompleteIfDone both test it.
    /// </summary>
    private OnFriendListRefreshed? _callback;

    public FacebookFriendList(FacebookFriendType friendListType, int numberOfFriend)
    {
        _friendListType = friendListType;
        FriendsPerPage = numberOfFriend;
    }

    /// <summary>The total the network reported for the last page read by any list.</summary>
    public static int TotalFriendCount { get; private set; }

    public int FriendsPerPage { get; }

    public string? NextPage => _nextPage;

    public List<Friend> Friends => _friends;

    /// <summary>Loads the next page; <paramref name="callback"/> runs once when the page and its pictures are done. Ignored while a load runs.</summary>
    public void LoadMore(OnFriendListRefreshed? callback)
    {
        if (_callback != null)
        {
            return;
        }
        // After a page without a next cursor there is nothing to request, so the caller gets an
        // empty list at once.
        if (!_canLoadMore)
        {
            callback?.Invoke(this, new List<Friend>());
            return;
        }
        // A null callback is replaced by an empty one, because a null field would mean that no
        // load is running and the page could never complete.
        _callback = callback ?? ((_, _) => { });
        RequestFriends();
    }

    private void RequestFriends()
    {
        if (QLUser.Facebook?.IsConnected() != true)
        {
            Log.Error("Attempting to retrieve friends on non-connected user");
            CompleteIfDone();
            return;
        }
        // Only NotPlaying uses the invitable edge; Playing and All both read /me/friends. With 25
        // per page the path ends in "&limit=25", and later pages add "&after=" and the cursor.
        var edge = _friendListType == FacebookFriendType.NotPlaying ? "/me/invitable_friends" : "/me/friends";
        var path = edge + "?fields=id,name,picture.type(square)&limit=" + FriendsPerPage.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(_nextPage))
        {
            path += "&after=" + _nextPage;
        }
        SocialNetworks.Active.GraphRequest(path, false, OnPage, null);
    }

    private void OnPage(SocialGraphResult result)
    {
        AddResult(result);
        StartDownloads();
        // Moved only after StartDownloads has read the old value. For a first page of 25 the index
        // is 0 and all 25 are taken; set earlier, it would be 24 and leave just the last one. Max
        // keeps it at 0 for an empty list.
        _currentListIndex = Math.Max(0, _friends.Count - 1);
    }

    private void AddResult(SocialGraphResult result)
    {
        // Returning here leaves the cursor and _canLoadMore as they were, so the next LoadMore
        // asks for the same page again.
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            Log.ErrorCategory(SocialInterfaceFacebook.FacebookLogId, "FacebookFriendList.AddResult CANCELLED:\nError: {0}\nRawResult: {1}", result.Error, result.RawResult);
            return;
        }
        Log.TraceCategory(SocialInterfaceFacebook.FacebookLogId, "FacebookFriendList.AddResult:\n{0}", result.RawResult);
        var reply = result.ResultDictionary;
        _addedFriends = SocialInterfaceFacebook.FBResultToFriendsList(reply);
        _friends.AddRange(_addedFriends);
        _nextPage = SocialInterfaceFacebook.FBResultToNextCursor(reply);
        _canLoadMore = !string.IsNullOrEmpty(_nextPage);
        object? total = null;
        if (reply != null && ContainerHelper.TryGetPathValue(reply, "summary/total_count", ref total) && total != null)
        {
            // The count comes from the network: one that is not a 32-bit number is ignored.
            try
            {
                TotalFriendCount = Convert.ToInt32(total, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                Log.WarningCategory(SocialInterfaceFacebook.FacebookLogId, "Ignored a friend count that is not a whole number: {0}", total);
            }
        }
    }

    // The whole batch is counted before any download starts, so answers that come at once from the file
    // cache cannot complete the page before its last picture.
    private void StartDownloads()
    {
        if (_friends.Count == 0)
        {
            CompleteIfDone();
            return;
        }
        // Friends of other types have no picture to download and are left out, so the batch can be
        // empty although the list is not.
        var batch = _friends.Skip(_currentListIndex).OfType<FacebookFriend>().ToList();
        _pendingDownload += batch.Count;
        foreach (var friend in batch)
        {
            friend.DownloadProfilePicture(_ =>
            {
                _pendingDownload--;
                CompleteIfDone();
            });
        }
        if (batch.Count == 0)
        {
            CompleteIfDone();
        }
    }

    /// <summary>
    /// Called after each picture and on the paths with nothing to download; it acts only when no
    /// picture is pending and a load is running.
    /// </summary>
    private void CompleteIfDone()
    {
        if (_pendingDownload != 0 || _callback == null)
        {
            return;
        }
        var callback = _callback;
        var added = _addedFriends ?? new List<Friend>();
        callback(this, added);
        // Cleared after the call, so a LoadMore made from inside the callback is ignored. Dropping
        // the added list as well keeps a later failed page from reporting these friends again.
        _callback = null;
        _addedFriends = null;
    }

    internal static void ResetForTests() => TotalFriendCount = 0;
}
