using System.Net;

namespace Tessaro.Backend;

/// <summary>Settings of the local back end. It listens on the loopback interface unless told otherwise.</summary>
public sealed class BackendOptions
{
    public const int DefaultPort = 5080;

    /// <summary>Port to listen on; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The interface to listen on; a public interface only when a setting asks for it.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>The SQLite database file.</summary>
    public string DatabasePath { get; set; } = Path.Combine(DefaultDataFolder(), "backend.db");

    /// <summary>The folder served under "/static/" (the content bucket's stand-in).</summary>
    public string StaticFolder { get; set; } = Path.Combine(DefaultDataFolder(), "static");

    /// <summary>Environment name in front of every cloud-function name ("{env}-{name}").</summary>
    public string Env { get; set; } = "test";

    /// <summary>Largest request body accepted; larger ones get 413.</summary>
    public long MaxBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Most names in one batch request; more get 400.</summary>
    public int MaxBatchNames { get; set; } = 200;

    /// <summary>How long an api token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How often expired api tokens are deleted (they are also deleted at start).</summary>
    public TimeSpan TokenSweepInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Keeps a record of every request (tests read it).</summary>
    public bool RecordRequests { get; set; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tessaro", "backend");

    /// <summary>Reads "--port N", "--listen ADDRESS", "--db PATH", "--static FOLDER" and "--env NAME" from the command line.</summary>
    public static BackendOptions FromArguments(string[] args)
    {
        var options = new BackendOptions();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--port":
                    options.Port = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--listen":
                    options.ListenAddress = IPAddress.Parse(value);
                    i++;
                    break;
                case "--db":
                    options.DatabasePath = Path.GetFullPath(value);
                    i++;
                    break;
                case "--static":
                    options.StaticFolder = Path.GetFullPath(value);
                    i++;
                    break;
                case "--env":
                    options.Env = value;
                    i++;
                    break;
            }
        }

        return options;
    }
}
