/*
 * Covers the social features built on the network's SDK: app requests, permission checks, wall
 * posts, stories and app events. Calls go out through Sdk and answer later through callbacks, so
 * the methods return before the outcome is known. Wall posts and stories first pass through
 * RequestPermission and send nothing unless it answers true. The app-event methods need no
 * connection check or callback; they only build a parameter dictionary and hand it on.
 */
using System.Text;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Player;

public sealed partial class SocialInterfaceFacebook
{
    /// <summary>The app-request dialog; its outcome is tracked as "Facebook AppRequest".</summary>
    public void SendAppRequest(string? body, string? title, IReadOnlyList<string>? to, IReadOnlyList<string>? excludedIds, string? data,
        Action<SocialAppRequestResult>? callback)
    {
        Sdk.AppRequest(body, to, excludedIds, data, title, result =>
        {
            // Exactly one of three outcomes is recorded, and cancellation is tested first, so a
            // cancelled request that also carries an error text counts as "Cancelled".
            var properties = new Dictionary<string, object?>();
            if (result.Cancelled)
            {
                properties["Result"] = "Cancelled";
            }
            else if (string.IsNullOrEmpty(result.Error))
            {
                properties["Result"] = "Success";
                // A successful reply without a recipient list is tracked with a count of 0.
                properties["Count"] = result.To?.Count ?? 0;
            }
            else
            {
                properties["Result"] = "Error";
                properties["Error"] = result.Error;
            }
            // Tracked before the caller's callback runs, so an exception thrown there cannot lose
            // the event.
            TrackingManager.Instance.LogEvent("Facebook AppRequest", properties);
            callback?.Invoke(result);
        });
    }

    /// <summary>
    /// Without a connection this only logs: the callback is not called, so a caller must not wait
    /// for it.
    /// </summary>
    public void FetchAllPendingRequest(Action<SocialGraphResult>? callback)
    {
        if (!IsConnected())
        {
            Log.TraceCategory(FacebookLogId, "Attempting to retrieve App Requests on non-connected user");
            return;
        }
        Sdk.GraphRequest("me/apprequests", false, result => callback?.Invoke(result), null);
    }

    /// <summary>
    /// The deletion is expressed by "method=delete" in the query; the request itself is not sent as
    /// a POST, unlike the batch in EraseRequests.
    /// </summary>
    public void EraseRequest(string requestId, Action<SocialGraphResult>? onDelete) =>
        Sdk.GraphRequest("/" + requestId + "?method=delete", false, result => onDelete?.Invoke(result), null);

    /// <summary>Deletes several requests in one batch POST.</summary>
    public void EraseRequests(IReadOnlyList<string> requestIds, Action<SocialGraphResult>? onDelete)
    {
        // Each id becomes one entry of the JSON batch: ids "11" and "12" give the relative
        // addresses "11?method=delete" and "12?method=delete". The callback gets one result for
        // the whole batch, not one per id.
        var batch = JsonUtils.Serialize(requestIds.Select(id => new Dictionary<string, string> { ["method"] = "GET", ["relative_url"] = id + "?method=delete" }).ToList());
        Sdk.GraphRequest("/", true, result => onDelete?.Invoke(result), new Dictionary<string, string> { ["batch"] = batch, ["include_headers"] = "false" });
    }

    /// <summary>Tells whether a permission is granted, asking the player only when the network does not list it.</summary>
    public void RequestPermission(string requestedPermission, FacebookPermissionDelegate? callback)
    {
        Sdk.GraphRequest("/me/permissions", false, result =>
        {
            // A failed request, or a reply without a "data" list, skips the search and goes on to
            // the login below, just like a permission that is not listed.
            if (result.ResultDictionary?.TryGetValue("data", out var data) == true && data is IEnumerable<object> entries)
            {
                foreach (var entry in entries.OfType<IDictionary<string, object>>())
                {
                    // Equals compares the text; the values are typed as object, so == would
                    // compare references and could miss an equal string.
                    if (entry.TryGetValue("permission", out var permission) && Equals(permission, requestedPermission))
                    {
                        // A listed permission settles the answer: any status other than "granted",
                        // or none, reports false, and the return keeps the login from being
                        // opened.
                        callback?.Invoke(entry.TryGetValue("status", out var status) && Equals(status, "granted"));
                        return;
                    }
                }
            }
            Sdk.LogInWithPublishPermissions([requestedPermission], login => callback?.Invoke(string.IsNullOrEmpty(login.Error)));
        }, null);
    }

    /// <summary>Posts on the wall after the publish-permission check; <paramref name="onPostResult"/> always hears the outcome.</summary>
    public void PostOnWall(bool askUserConfirmation, string? toFacebookId, string? message, string? link, string? linkName, string? linkCaption,
        string? linkDescription, string? picture, string? mediaSource, string? actionName, string? actionLink, string? reference,
        Dictionary<string, string>? properties, Action<bool>? onPostResult)
    {
        if (!IsConnected())
        {
            Log.TraceCategory(FacebookLogId, "Attempting to post on facebook on non-connected user");
            onPostResult?.Invoke(false);
            return;
        }
        // Everything below runs only when the permission answer arrives, and each path through it
        // calls onPostResult once the outcome is known.
        RequestPermission(PublishActions, granted =>
        {
            if (!granted)
            {
                Log.WarningCategory(FacebookLogId, "Couldn't post on wall, publish_actions wasn't granted");
                onPostResult?.Invoke(false);
                return;
            }
            if (askUserConfirmation)
            {
                // With confirmation the player finishes the post in the SDK's share dialog, and a
                // post id in its result is the proof that it was sent; without one the caller
                // hears false.
                Sdk.FeedShare(toFacebookId, ToUri(link), linkName, linkCaption, linkDescription, ToUri(picture), mediaSource, share =>
                {
                    Log.TraceCategory(FacebookLogId, "Share result is {0}", share.RawResult);
                    onPostResult?.Invoke(!string.IsNullOrEmpty(share.PostId));
                });
                return;
            }
            // Missing texts are sent as empty strings, so the form has the same six fields for
            // each post.
            var form = new Dictionary<string, string>
            {
                ["message"] = message ?? string.Empty, ["link"] = link ?? string.Empty, ["name"] = linkName ?? string.Empty,
                ["caption"] = linkCaption ?? string.Empty, ["description"] = linkDescription ?? string.Empty, ["picture"] = picture ?? string.Empty,
            };
            // The direct post has no dialog; PostSent turns the raw reply into the yes or no that
            // the caller hears.
            Sdk.GraphRequest("/me/feed", true, result => onPostResult?.Invoke(PostSent(result)), form);
        });
    }

    /// <summary>
    /// The callback runs only for a story that was really requested: without a connection or the
    /// publish permission the method just logs and stays silent, unlike PostOnWall, which reports
    /// false.
    /// </summary>
    public void PostStory(string storyName, Dictionary<string, string> storyParams, Action<SocialGraphResult>? callback)
    {
        if (!IsConnected())
        {
            Log.TraceCategory(FacebookLogId, "Attempting to post story on facebook on non-connected user");
            return;
        }
        RequestPermission(PublishActions, granted =>
        {
            if (!granted)
            {
                Log.WarningCategory(FacebookLogId, "Couldn't post on wall, publish_actions wasn't granted");
                return;
            }
            // Written into the caller's own dictionary, where it remains after the call. The
            // indexer replaces an existing entry, so passing the same dictionary again does not
            // throw.
            storyParams["fb:explicitly_shared"] = "true";
            Sdk.GraphRequest("/me/lanternwarden:" + storyName, true, result => callback?.Invoke(result), storyParams);
        });
    }

    public void LogUnlockedAchievementEvent(string description) =>
        Sdk.LogAppEvent("fb_mobile_achievement_unlocked", 1, new Dictionary<string, object?> { ["fb_description"] = description });

    public void LogAchievedLevelEvent(string level) =>
        Sdk.LogAppEvent("fb_mobile_level_achieved", 1, new Dictionary<string, object?> { ["fb_level"] = level });

    /// <summary>
    /// Shares its parameter set with LogViewedEvent through ContentParameters; only the event name
    /// differs, so a change there affects both.
    /// </summary>
    public void LogSearchedEvent(string contentType, string? contentId, string searchString, bool success) =>
        Sdk.LogAppEvent("fb_mobile_search", 1, ContentParameters(contentType, contentId, searchString, success));

    public void LogViewedEvent(string contentType, string? contentId, string searchString, bool success) =>
        Sdk.LogAppEvent("fb_mobile_content_view", 1, ContentParameters(contentType, contentId, searchString, success));

    /// <summary>
    /// The quantity is the event's value itself, where the achievement, level, search and view
    /// events pass 1 for one occurrence. An empty content type is left out instead of being sent
    /// blank.
    /// </summary>
    public void LogSpentCreditEvent(string? contentType, float quantity)
    {
        var parameters = new Dictionary<string, object?>();
        if (!string.IsNullOrEmpty(contentType))
        {
            parameters["fb_content_type"] = contentType;
        }
        Sdk.LogAppEvent("fb_mobile_spent_credits", quantity, parameters);
    }

    /// <summary>
    /// The price becomes the event's value and is narrowed to float, which keeps about seven
    /// significant digits; the currency travels separately as a parameter.
    /// </summary>
    public void LogAddedToCartEvent(string productId, double price, string currency, string contentId) =>
        Sdk.LogAppEvent("fb_mobile_add_to_cart", (float)price, new Dictionary<string, object?>
        {
            ["fb_content_type"] = productId, ["fb_currency"] = currency, ["fb_content_id"] = contentId,
        });

    /// <summary>
    /// The success flag is sent as 1 or 0, not as a boolean, and the content id is present only
    /// when it has text.
    /// </summary>
    private static Dictionary<string, object?> ContentParameters(string contentType, string? contentId, string searchString, bool success)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["fb_content_type"] = contentType, ["fb_search_string"] = searchString, ["fb_success"] = success ? 1 : 0,
        };
        if (!string.IsNullOrEmpty(contentId))
        {
            parameters["fb_content_id"] = contentId;
        }
        return parameters;
    }

    /// <summary>
    /// Decides whether a direct post went through: an error text means no, and so does a JSON
    /// object whose "cancelled" is the literal true. For example {"cancelled":true} gives false,
    /// while {"id":"5"} or {"cancelled":"true"} gives true.
    /// </summary>
    private static bool PostSent(SocialGraphResult result)
    {
        Log.TraceCategory(FacebookLogId, "GraphResult post is {0}", result.RawResult);
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.ErrorCategory(FacebookLogId, "Post error {0}", result.Error);
            return false;
        }
        try
        {
            // A missing reply is read as an empty object, which has no "cancelled" field and so
            // counts as sent.
            using var reply = System.Text.Json.JsonDocument.Parse(result.RawResult ?? "{}");
            if (reply.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && reply.RootElement.TryGetProperty("cancelled", out var cancelled) && cancelled.ValueKind == System.Text.Json.JsonValueKind.True)
            {
                Log.TraceCategory(FacebookLogId, "User did cancel facebook Post");
                return false;
            }
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            // With no error reported, a reply that is not JSON still counts as sent, since it
            // cannot carry the cancelled mark.
            return true;
        }
    }

    private static Uri? ToUri(string? address) => Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri : null;
}
