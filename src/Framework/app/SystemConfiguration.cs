using System.Numerics;
using System.Text.Json.Serialization;
using Framework.SaveManagement;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The framework's static settings, read once at start-up from "tessaroEngine.conf" in the read-only app
/// data. Keys are the field names; absent keys keep the defaults below. The run-time slots at the end are
/// never read from the file: the main component fills them during start-up.
/// </summary>
/// <remarks>
/// The service identifiers and secrets are carried for file compatibility only. The record deliberately has
/// no text form of its own: it must never be logged, shown or uploaded, because the secret fields would go
/// with it.
/// </remarks>
public class SystemConfiguration
{
    public string? onlineId;
    public string? gcmProjectNumber;
    public string? amplitudeId;
    public string? adjustId;
    public long adjustSecretId;
    public long adjustSecretInfo1;
    public long adjustSecretInfo2;
    public long adjustSecretInfo3;
    public long adjustSecretInfo4;
    public string? adjustRevenueEventId;
    public string? pushWooshId;
    public string? oneSignalId;
    public string? facebookAppId;
    public string? hockeyAppId;
    public string? hockeyAppSecret;
    public string? bugsnagId;
    public string? ironSourceId;
    public string? adinCubeId;
    public string? engineAdsId;
    public string? tenjin_API_KEY;

    /// <summary>The UI's design layout size, in layout units.</summary>
    public Vector2 UIProjectScreenSize = new(1024, 760);

    /// <summary>The resource folder searched first for element templates.</summary>
    public string? UITemplateDirectory;

    public string? UIDefaultFont;
    public List<string>? CompilerExcludedNamespaces;
    public List<string>? CompilerExcludedAssemblies;

    /// <summary>Game-data file bindings; an absent list reads as empty.</summary>
    public List<QldBinding> QldBindings = new();

    public string? AssetServerUrl;

    /// <summary>The log categories handed to the log front.</summary>
    public List<LogParameters>? LogConfig;

    /// <summary>
    /// Whether the console sink writes each message's stack trace under it (the default); off, the console
    /// shows plain lines. The log file keeps its traces either way.
    /// </summary>
    public bool ConsoleStackTraces = true;

    /// <summary>Carried only: the save start-up task is given no parameters.</summary>
    public SaveSystemParameters? SaveParameters;

    [JsonIgnore]
    public SceneObject? MainSceneObject;

    [JsonIgnore]
    public MainBase? MainComponent;

    [JsonIgnore]
    public SceneObject? UIRoot;

    /// <summary>The camera that draws the 2D UI: the one on the UI root's child "Camera", when there is one.</summary>
    [JsonIgnore]
    public UICamera? UICamera;

    /// <summary>The camera of the 3D scene: the one on the scene object "Main Camera", when there is one.</summary>
    [JsonIgnore]
    public Camera? UICamera3D;

    /// <summary>Set by the game at start-up; the save system forms the pass phrases of protected files from it.</summary>
    public List<string>? SavePassPhraseComplements;

    /// <summary>The salt a save cipher starts with (base64 in the file); absent or none, the built-in one. Never logged.</summary>
    public byte[]? SaveDefaultSalt = SaveCipherSettings.BuiltInDefaultSalt;

    /// <summary>The constant the save ciphers' salt is made from (base64 in the file); absent or none, the built-in one. Never logged.</summary>
    public byte[]? SaveSalt = SaveCipherSettings.BuiltInSaveSalt;

    public List<string>? MinorReporterErrors;

    /// <summary>One binding: a class that owns game-data files and the files handed to it, in order.</summary>
    public class QldBinding
    {
        public string? StorageClass;
        public List<string> Files = new();
    }
}
