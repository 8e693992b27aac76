namespace Framework.Online;

/// <summary>The outcome of one online call: a status code and, on success, its data.</summary>
public class OperationResult<T>
{
    public const int SuccessCode = 200;

    public int Code;
    public T? Data;

    public OperationResult()
    {
    }

    public OperationResult(int code, T? data)
    {
        Code = code;
        Data = data;
    }

    public bool Successful => Code == SuccessCode;
}
