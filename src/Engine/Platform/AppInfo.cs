using System.Globalization;

namespace Tessaro.Engine;

/// <summary>
/// Application and device facts. On the desktop they come from the process and the machine; every one is
/// a setting, so tests and the sample can pick the platform, folders and identity they need.
/// </summary>
public static class AppInfo
{
    public const string DefaultIdentifier = "com.tessaro.sample";

    private static string? _persistentDataPath;

    public static string Identifier { get; set; } = DefaultIdentifier;

    public static string ProductName { get; set; } = "Tessaro Sample";

    public static string CompanyName { get; set; } = "Tessaro";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>
    /// Writable per-user folder. Unless set, the user's data folder + "tessaro/" + the application id;
    /// created on first read.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = _persistentDataPath ?? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                "tessaro",
                Identifier);
            Directory.CreateDirectory(path);
            return path;
        }
        set => _persistentDataPath = value;
    }

    /// <summary>Read-only app data shipped beside the program.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Built-in resources shipped beside the program.</summary>
    public static string ResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder of the program itself.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    public static RuntimePlatform Platform { get; set; } = DesktopPlatform();

    public static bool IsEditor { get; set; }

    /// <summary>
    /// The platform the build's content was made for, from the build profile: it names the folders of
    /// published content packages and of shipped bundles ("Android" unless the profile says otherwise).
    /// </summary>
    public static string BuildPlatform { get; set; } = DefaultBuildPlatform;

    internal const string DefaultBuildPlatform = "Android";

    public static bool IsPlaying { get; set; } = true;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The language of the user's interface culture, read when first asked unless set before.</summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            var language = _systemLanguage;
            if (language == UnreadFact)
            {
                var read = (int)LanguageOf(CultureInfo.CurrentUICulture);
                var stored = Interlocked.CompareExchange(ref _systemLanguage, read, UnreadFact);
                language = stored == UnreadFact ? read : stored;
            }
            return (SystemLanguage)language;
        }
        set => _systemLanguage = (int)value;
    }

    private const int UnreadFact = -1;
    private static int _systemLanguage = UnreadFact;

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The machine's name, read when first asked unless set before.</summary>
    public static string DeviceName
    {
        get => _deviceName ?? Settle(ref _deviceName, Environment.MachineName);
        set => _deviceName = value;
    }

    private static string? _deviceName;

    public static string DeviceModel { get; set; } = "Desktop";

    /// <summary>The operating system's name and version, read when first asked unless set before.</summary>
    public static string OperatingSystem
    {
        get => _operatingSystem ?? Settle(ref _operatingSystem, Environment.OSVersion.VersionString);
        set => _operatingSystem = value;
    }

    private static string? _operatingSystem;

    /// <summary>The file in the persistent data folder that keeps the install's device id.</summary>
    public const string DeviceIdFileName = "device-id";

    /// <summary>
    /// This install's device id: a random identifier made at the first start and kept in the persistent data
    /// folder (<see cref="DeviceIdFileName"/>), so each install has its own, and a reinstall that keeps the folder
    /// keeps it. Machine and user names are not used: cloned machines and containers share them. Read when first
    /// asked, and again when the persistent data folder changes, unless set before.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            DeviceId? known = _deviceId;
            if (known is { Folder: null })
            {
                return known.Id;
            }
            string folder = PersistentDataPath;
            if (known != null && string.Equals(known.Folder, folder, StringComparison.Ordinal))
            {
                return known.Id;
            }
            // Two threads reading at once read the same file; a value set meanwhile is kept.
            var read = new DeviceId(folder, LoadDeviceId(folder));
            Interlocked.CompareExchange(ref _deviceId, read, known);
            return read.Id;
        }
        set => _deviceId = new DeviceId(null, value);
    }

    /// <summary>A device id and the folder it was read from; no folder for one that was set.</summary>
    private sealed record DeviceId(string? Folder, string Id);

    private static DeviceId? _deviceId;

    /// <summary>The longest device id read back from its file; a longer or odd text is replaced by a new id.</summary>
    private const int MaxDeviceIdLength = 64;

    private static string LoadDeviceId(string folder)
    {
        string path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (ReadDeviceId(path) is { } stored)
            {
                return stored;
            }
            string made = Guid.NewGuid().ToString("N");
            // Written whole under another name and moved in: a file holding no plausible id is replaced, but a
            // missing one is only created, so that of two first starts at once both keep the one moved in first.
            bool replace = File.Exists(path);
            string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(temporary, made);
            try
            {
                File.Move(temporary, path, overwrite: replace);
                return made;
            }
            catch (IOException) when (!replace && ReadDeviceId(path) is { } first)
            {
                return first;
            }
            finally
            {
                File.Delete(temporary);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written gives an id for this run only.
            return Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>The id kept in the file; none when there is no file or it holds no plausible id.</summary>
    private static string? ReadDeviceId(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length > MaxDeviceIdLength + 2)
        {
            return null;
        }
        string text = File.ReadAllText(path).Trim();
        return text.Length is > 0 and <= MaxDeviceIdLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') ? text : null;
    }

    /// <summary>
    /// Reads, ahead of their first use, the device facts that are read from the machine when first asked
    /// (the start-up warm-up calls this on its own thread). A fact set before or meanwhile keeps its value.
    /// </summary>
    internal static void ReadDeviceFacts()
    {
        _ = SystemLanguage;
        _ = DeviceName;
        _ = OperatingSystem;
        // The device id is left to its first use: it is a file of the persistent data folder, which may
        // still change before the game starts.
    }

    /// <summary>Stores a fact read from the machine unless one was stored meanwhile; the stored one is returned.</summary>
    private static string Settle(ref string? slot, string read) => Interlocked.CompareExchange(ref slot, read, null) ?? read;

    /// <summary>
    /// The device's address on its network: the first IPv4 address that is not a loopback one; none without a
    /// network. Looked up when first read (listing the network interfaces is slow), unless set before.
    /// </summary>
    public static string? IpAddress
    {
        get
        {
            if (!_ipAddressKnown)
            {
                _ipAddress = FirstIpAddress();
                _ipAddressKnown = true;
            }
            return _ipAddress;
        }
        set
        {
            _ipAddress = value;
            _ipAddressKnown = true;
        }
    }

    private static string? _ipAddress;
    private static volatile bool _ipAddressKnown;

    /// <summary>
    /// A random secret of this device, made once and kept outside the app's data (like the device id),
    /// so it survives a reinstall: the device identity's credential with the back end.
    /// </summary>
    public static string DeviceCredential
    {
        get => _deviceCredential ??= LoadDeviceCredential();
        set => _deviceCredential = value;
    }

    private static string? _deviceCredential;

    private static string LoadDeviceCredential()
    {
        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tessaro");
        var path = Path.Combine(folder, "device-credential");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 64 } stored)
            {
                return stored;
            }
            Directory.CreateDirectory(folder);
            var made = NewCredential();
            // The credential logs the device in: where files have modes, only its user may read it.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!System.OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var file = new StreamWriter(path, new System.Text.UTF8Encoding(false), options))
            {
                file.Write(made);
            }
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NewCredential();
        }
    }

    /// <summary>A new random credential: 32 bytes as 64 lower-case hex digits.</summary>
    private static string NewCredential() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>The build number of the installed app (the package's version code).</summary>
    public static int VersionCode { get; set; } = 1;

    /// <summary>The kind of device: "Desktop", "Handheld" or "Console".</summary>
    public static string DeviceType { get; set; } = "Desktop";

    public static string EngineVersion => typeof(AppInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>In MHz; 0 when the platform does not say.</summary>
    public static int ProcessorFrequency { get; set; }

    public static string ProcessorType { get; set; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Recorded; the window host paces itself at 60 frames per second unless this is positive.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Recorded only: there is no background loader thread to prioritise on the desktop.</summary>
    public static int BackgroundLoadingPriority { get; set; }

    /// <summary>True once <see cref="Quit"/> was asked; the window host then closes.</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>Asks the host to close the program. Quit callbacks run when the host closes.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        Identifier = DefaultIdentifier;
        ProductName = "Tessaro Sample";
        CompanyName = "Tessaro";
        Version = "1.0.0";
        _persistentDataPath = null;
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        DataPath = AppContext.BaseDirectory;
        Platform = DesktopPlatform();
        IsEditor = false;
        BuildPlatform = DefaultBuildPlatform;
        IsPlaying = true;
        SystemLanguage = SystemLanguage.English;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _deviceName = null;
        DeviceModel = "Desktop";
        _operatingSystem = null;
        _deviceId = null;
        VersionCode = 1;
        // Tests get a fresh device: nothing of the machine's own credential is read or written.
        _deviceCredential = NewCredential();
        _ipAddressKnown = false;
        _ipAddress = null;
        DeviceType = "Desktop";
        ProcessorCount = Environment.ProcessorCount;
        ProcessorFrequency = 0;
        ProcessorType = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
        TargetFrameRate = -1;
        RunInBackground = true;
        BackgroundLoadingPriority = 0;
        QuitRequested = false;
    }

    private static string? FirstIpAddress()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a))
                ?.ToString();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return null;
        }
    }

    private static RuntimePlatform DesktopPlatform() =>
        System.OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
