namespace TessaroRemote;

/// <summary>A command received or sent over the remote channel: its name and its payload bytes (may be absent).</summary>
public class CommandEventArgs : EventArgs
{
    public CommandEventArgs(string command, byte[]? payload)
    {
        Command = command;
        Payload = payload;
    }

    public string Command { get; }

    public byte[]? Payload { get; }
}

/// <summary>An endpoint event: the peer's address and a message, both optional.</summary>
public class EndpointEventArgs : EventArgs
{
    public EndpointEventArgs()
    {
    }

    public EndpointEventArgs(string? remoteEndpoint)
    {
        RemoteEndpoint = remoteEndpoint;
    }

    public EndpointEventArgs(string? remoteEndpoint, string? message)
    {
        RemoteEndpoint = remoteEndpoint;
        Message = message;
    }

    public string? RemoteEndpoint { get; }

    public string? Message { get; }
}

public delegate void CommandEventHandler(object? sender, CommandEventArgs e);

public delegate void EndpointEventHandler(object? sender, EndpointEventArgs e);

public delegate void RawCommandHandler(byte[]? data);

public delegate void StringCommandHandler(string text);

public delegate void ParameterizedCommandHandler(List<string> parameters);

/// <summary>A command name and its parameters, as a record.</summary>
public class PendingMessage
{
    public string? Command { get; set; }

    public List<string> Parameters { get; set; } = [];
}
