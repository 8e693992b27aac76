using System.Collections;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Online.Events
{
    /// <summary>One live-operations event.</summary>
    public sealed class Event
    {
        [MessageKey("name")]
        public string? Name;

        [MessageKey("appId")]
        public string? AppId;

        [MessageKey("category")]
        public string? Category;

        [MessageKey("startTime")]
        public DateTime? StartTime;

        [MessageKey("endTime")]
        public DateTime? EndTime;

        [MessageKey("metadata")]
        public byte[]? Metadata;
    }

    /// <summary>The active events and the server's time.</summary>
    public sealed class EventsPack
    {
        [MessageKey("events")]
        public List<Event>? Events;

        [MessageKey("currentTime")]
        public DateTime? CurrentTime;
    }

    /// <summary>Reads the live-operations events active now (game-API service "events").</summary>
    public sealed class EventService : ServiceComponent<EventService>
    {
        public IEnumerator GetEvents(OperationResult<EventsPack> result)
        {
            ArgumentNullException.ThrowIfNull(result);
            var parameters = new RequestParams { Url = MakeGameApiUrl("events", "/active") };
            yield return StartRoutine(RunRequest(parameters, result, null, typeof(EventsPack)));
            if (result.Successful)
            {
                result.Data = MessagePack.DeserializeResponse<EventsPack>(result.ResponseData ?? []);
            }

            result.Finish();
        }

        /// <summary>A diagnostic: after 5 s, logs the active events.</summary>
        public IEnumerator Test()
        {
            yield return new WaitForSeconds(5f);
            var result = new OperationResult<EventsPack>();
            yield return StartRoutine(GetEvents(result));
            if (result.Successful && result.Data?.Events is { } events)
            {
                EngineLog.Log(LogType.Log, "Got " + events.Count + " events", this);
                foreach (Event e in events)
                {
                    EngineLog.Log(LogType.Log, "Event received: " + e.Category + " " + e.Name + " from " + e.StartTime + " to " + e.EndTime, this);
                }
            }
        }
    }
}

namespace Framework.Online.Push
{
    /// <summary>A push notification request; its payload is data for the receiving app, never code.</summary>
    public sealed class PushPost
    {
        [MessageKey("appId")]
        public string? ApplicationId;

        [MessageKey("tag")]
        public string? Tag;

        [MessageKey("contents")]
        public Dictionary<string, string>? Contents;

        [MessageKey("profileId")]
        public string? ProfileId;
    }

    /// <summary>Asks the back end to notify a player (cloud function "pushnot", JSON body).</summary>
    public sealed class PushNotService : ServiceComponent<PushNotService>
    {
        public IEnumerator RunPushNotification(string profileId, string tag, string message, OperationResult<DummyObject>? result)
        {
            result ??= new OperationResult<DummyObject>();
            if (string.IsNullOrEmpty(profileId))
            {
                yield break;
            }

            var post = new PushPost { ApplicationId = OnlineCore.ApplicationId, Tag = tag, ProfileId = profileId, Contents = new Dictionary<string, string> { ["en"] = message } };
            var parameters = new RequestParams
            {
                Url = MakeFunctionUrl("pushnot"),
                Method = HttpMethods.Post,
                Body = System.Text.Encoding.UTF8.GetBytes(MessagePack.SerializeJson(post)),
                ContentType = CloudFunction.ContentJson,
            };
            yield return StartRoutine(RunRequest(parameters, result, typeof(PushPost), null, true));
            result.Finish();
        }

        public void PushMessage(string profileId, string tag, string message) => StartRoutine(RunPushNotification(profileId, tag, message, null));
    }
}

namespace Framework.Online.Messaging
{
    /// <summary>
    /// A placeholder for real-time messaging: the socket connection and endpoint fields stand for a
    /// Socket.IO client that is not part of this system; nothing sets or reads them.
    /// </summary>
    public sealed class MessageService : ServiceComponent<MessageService>
    {
        public object? client;

        public object? endpoint;
    }

    /// <summary>A typed message: its kind is the payload type's name.</summary>
    public sealed class Message<T>
    {
        public Message(T data) => Data = data;

        [MessageKey("kind")]
        public string Kind => typeof(T).Name;

        [MessageKey("data")]
        public T Data { get; set; }
    }
}
