/*
 * Wraps each handler in an adapter that turns payload bytes into what the handler takes, and keeps
 * the adapters in one dictionary that is its own lock. Assigning an endpoint subscribes
 * InvokeCommand to its CommandReceived event, so each command raised there is looked up and run on
 * the raising thread. Disposal only detaches the endpoint: it neither disposes it nor clears the
 * registrations.
 */
namespace TessaroRemote.Commands;

/// <summary>
/// The registry of commands, stored by lower-cased name, that the endpoint's received commands are
/// dispatched to; an unknown command raises <see cref="InvalidCommandReceived"/> with its lower-cased name.
/// </summary>
public sealed class CommandManager : IDisposable
{
    private readonly Dictionary<string, ITessaroCommand> _commands = new(StringComparer.Ordinal);
    private LocalEndpoint? _endpoint;
    private bool _disposed;

    public event CommandEventHandler? InvalidCommandReceived;

    /// <summary>The endpoint whose received commands are dispatched; setting another moves the subscription.</summary>
    public LocalEndpoint? Endpoint
    {
        get => _endpoint;
        set
        {
            // Assigning the current endpoint again must not add a second subscription, or each
            // command would run twice.
            if (ReferenceEquals(value, _endpoint))
            {
                return;
            }
            if (_endpoint != null)
            {
                _endpoint.CommandReceived -= InvokeCommand;
            }
            _endpoint = value;
            if (_endpoint != null)
            {
                _endpoint.CommandReceived += InvokeCommand;
            }
        }
    }

    public void RegisterCommand(string command, RawCommandHandler handler) =>
        Register(command, new RawTessaroCommand(handler ?? throw new ArgumentNullException(nameof(handler))));

    public void RegisterCommand(string command, StringCommandHandler handler) =>
        Register(command, new StringTessaroCommand(handler ?? throw new ArgumentNullException(nameof(handler))));

    public void RegisterCommand(string command, ParameterizedCommandHandler handler) =>
        Register(command, new ParameterizedTessaroCommand(handler ?? throw new ArgumentNullException(nameof(handler))));

    /// <summary>
    /// Returns false when nothing was stored under the name; casing is ignored, as in registration.
    /// </summary>
    public bool UnregisterCommand(string command)
    {
        lock (_commands)
        {
            return _commands.Remove(command.ToLowerInvariant());
        }
    }

    private void Register(string command, ITessaroCommand wrapped)
    {
        lock (_commands)
        {
            // Names differing only in case collide: after "Ping", registering "PING" finds the key
            // "ping" taken and throws, leaving the first handler in place.
            if (!_commands.TryAdd(command.ToLowerInvariant(), wrapped))
            {
                throw new ArgumentException(string.Format("Command {0} already registered", wrapped));
            }
        }
    }

    /// <summary>Runs the command stored under the lower-cased name, or reports it as invalid.</summary>
    public void InvokeCommand(object? sender, CommandEventArgs e)
    {
        string name = e.Command.ToLowerInvariant();
        ITessaroCommand? command;
        // The lock covers only the look-up, so a handler runs outside it and a slow one does not
        // block registration on other threads.
        lock (_commands)
        {
            _commands.TryGetValue(name, out command);
        }
        if (command == null)
        {
            // The payload is not passed on, so listeners get the name alone.
            InvalidCommandReceived?.Invoke(this, new CommandEventArgs(name, null));
            return;
        }
        command.Execute(e.Payload);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Endpoint = null;
    }
}
