/*
 * Fetches a player's waiting mails at intervals and sends mails to other mailboxes. InitComponent
 * starts Poll, which calls PopUnread each period; that runs DoPopUnread with a result whose
 * callback, Deliver, raises OnMailReceived for each mail. SendPlayerMail is a short form of
 * SendMail, which checks the entry before posting it.
 */
using System.Collections;
using Framework.Online.MessagePack;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online.Journal;

/// <summary>
/// The player's mailbox (game-API service "mail"): polled 5 s after start and then every
/// <see cref="PollDelay"/> seconds; each mail goes to <see cref="OnMailReceived"/>. Mail payloads come from
/// other players: they are data for the game to check, never code.
/// </summary>
public sealed class MailService : TrackedService<MailService>
{
    public const string Service = "mail";

    /// <summary>
    /// Read once, in InitComponent: a new value must be set before then, as the running loop keeps
    /// the period it was given.
    /// </summary>
    public static long PollDelay = 30;

    public delegate void MailHandler(MailEntry mail);

    public event MailHandler? OnMailReceived;

    public void PopUnread()
    {
        // Deliver is tied to this result only. Code that runs DoPopUnread with its own result gets
        // the mails there, and OnMailReceived is not raised.
        var result = new OperationResult<MailPack>(Deliver);
        StartRoutine(DoPopUnread(result));
    }

    public IEnumerator DoPopUnread(OperationResult<MailPack>? result)
    {
        result ??= new OperationResult<MailPack>();
        // Before a login the token is empty: nothing is asked without one.
        if (!OnlineCore.Instance || string.IsNullOrEmpty(OnlineCore.Instance!.AuthToken))
        {
            yield break;
        }

        var parameters = new RequestParams { Url = MakeGameApiUrl(Service, "/pop") };
        yield return StartRoutine(RunRequest(parameters, result, null, typeof(MailPack)));
        if (result.Successful)
        {
            result.Data = MessagePack.DeserializeResponse<MailPack>(result.ResponseData ?? []);
            if (result.Data is not null)
            {
                // An absent list becomes an empty one, so a reply without mails reads as an empty
                // mailbox.
                result.Data.Mails ??= new List<MailEntry>();
            }
        }

        result.Finish();
    }

    public IEnumerator SendMail(MailEntry entry, OperationResult<DummyObject>? result)
    {
        result ??= new OperationResult<DummyObject>();
        // Mailbox id and kind must not be empty, but the payload only has to be non-null: a mail
        // with a zero-length payload is sent.
        if (string.IsNullOrEmpty(entry?.MailboxId) || string.IsNullOrEmpty(entry.Kind) || entry.Payload is null)
        {
            yield break;
        }

        var parameters = new RequestParams { Url = MakeGameApiUrl(Service, "/add"), Method = HttpMethods.Post, Body = MessagePack.Serialize(entry) };
        yield return StartRoutine(RunRequest(parameters, result, typeof(MailEntry), null));
        result.Finish();
        QueueEvent("MailSend", "kind", entry.Kind);
    }

    public IEnumerator SendPlayerMail(string profileId, string kind, byte[] content, OperationResult<DummyObject>? result)
    {
        yield return StartRoutine(SendMail(new MailEntry { MailboxId = profileId, Kind = kind, Payload = content }, result));
    }

    public override void InitComponent(MailService instance)
    {
        base.InitComponent(instance);
        StartRoutine(Poll((float)PollDelay));
    }

    private IEnumerator Poll(float period)
    {
        yield return new WaitForSeconds(5f);
        while (true)
        {
            // PopUnread only starts a routine and returns, so the period counts from the start of
            // a request, not from its reply.
            PopUnread();
            yield return new WaitForSeconds(period);
        }
    }

    private void Deliver(OperationResult<MailPack> result)
    {
        if (!result.Successful || result.Data?.Mails is not { } mails)
        {
            return;
        }

        foreach (MailEntry mail in mails)
        {
            // Read again for each mail, so a handler that subscribes or unsubscribes during one
            // mail changes who gets the next. With no handler the mail is skipped and not kept for
            // later subscribers.
            MailHandler? handlers = OnMailReceived;
            if (handlers is null)
            {
                continue;
            }

            // One call runs all subscribers in turn; when one throws, those after it miss this
            // mail, but the loop goes on to the next.
            try
            {
                handlers(mail);
            }
            catch (Exception e)
            {
                // A broken handler loses only this mail's delivery.
                EngineLog.Exception(e, this);
            }
        }
    }
}
