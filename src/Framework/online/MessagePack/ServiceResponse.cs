namespace Framework.Online.MessagePack;

/// <summary>The game API's reply envelope: the back end's status code and the operation's data.</summary>
public sealed class ServiceResponse<T>
{
    public ServiceResponse()
    {
    }

    public ServiceResponse(int status, T? data)
    {
        Status = status;
        Data = data;
    }

    public int Status;

    public T? Data;
}
