using Tessaro.Engine;

namespace Framework.Online;

/// <summary>
/// The outcome of one online call: the HTTP status of the last attempt, the raw reply, the decoded data,
/// the completion callback and the running retry state.
/// </summary>
public class OperationResult<T>
{
    public const string RetryNotSupportedWarning = "[Online] A retry policy was provided but the operation does not support retries";

    public OperationResult()
    {
        Retry = new RetryStatus(defaultRetryOptions);
    }

    public OperationResult(Action<OperationResult<T>>? callback)
        : this()
    {
        Callback = callback;
    }

    public OperationResult(long code, T? data)
        : this()
    {
        Code = code;
        Data = data;
    }

    /// <summary>HTTP status of the last attempt; 0 while nothing was received.</summary>
    public long Code;

    public byte[]? ResponseData;

    public T? Data;

    public Action<OperationResult<T>>? Callback;

    public RetryStatus Retry;

    public static RetryOptions defaultRetryOptions => RetryOptions.NoRetry;

    /// <summary>Only 200 counts as success.</summary>
    public bool Successful => Code == 200;

    public bool Unavailable => Code is 502 or 503;

    public bool ClientError => Code is >= 400 and <= 499;

    public bool ServerError => Code is >= 500 and <= 599;

    public bool HasData => Data is not null;

    public void ApplyRetryOptions(RetryOptions options) => Retry.Apply(options);

    /// <summary>Records one completed attempt: sets the code and consumes one attempt of the policy.</summary>
    public void IncrementWithCode(long code)
    {
        Code = code;
        Retry.Increment();
    }

    public void Finish()
    {
        if (!Successful && !Retry.Finished)
        {
            EngineLog.Log(LogType.Warning, RetryNotSupportedWarning);
        }

        Callback?.Invoke(this);
    }

    public void Finish(long code, T? data)
    {
        Code = code;
        Data = data;
        Finish();
    }
}

/// <summary>A result of a list whose items may also be delivered one at a time.</summary>
public class BatchOperationResult<T> : OperationResult<List<T>>
{
    public Action<T>? ItemCallback;

    public void YieldSingle(T item) => ItemCallback?.Invoke(item);
}
