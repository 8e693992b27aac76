using System.Text;

namespace TessaroRemote.Commands;

/// <summary>A command the manager runs with the payload of a received frame.</summary>
public interface ITessaroCommand
{
    void Execute(byte[]? data);
}

/// <summary>Hands the payload bytes to its handler.</summary>
public sealed class RawTessaroCommand(RawCommandHandler handler) : ITessaroCommand
{
    public void Execute(byte[]? data) => handler(data);
}

/// <summary>Hands the payload's UTF-8 text to its handler (empty text for no payload).</summary>
public sealed class StringTessaroCommand(StringCommandHandler handler) : ITessaroCommand
{
    public void Execute(byte[]? data) => handler(data == null ? string.Empty : Encoding.UTF8.GetString(data));
}

/// <summary>
/// Hands the payload's UTF-8 text split at every white-space character, empty entries kept, to its
/// handler (an empty list for no payload; an empty payload gives one empty entry).
/// </summary>
public sealed class ParameterizedTessaroCommand(ParameterizedCommandHandler handler) : ITessaroCommand
{
    public void Execute(byte[]? data) => handler(data == null ? [] : [.. Encoding.UTF8.GetString(data).Split((char[]?)null)]);
}
