using System.Collections;
using Framework.Localization;
using Framework.Online;
using Framework.Player;
using Framework.Sound;
using Framework.Task;
using QuilWin;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// Keeps the first screen true to what the game is doing: the state line under the title (starting, offline,
/// logging in, online as a short player id, back end unreachable), the bar showing start-up's progress until
/// the game has started, the sound toggle (its label says whether sound is on, and the window system's
/// sounds are played only while it is) and the name field (the player's name in the profile). The name and
/// the toggle are saved by the save system and shown again at the next start. While a back end is
/// configured, a light request (the server's time) is sent every <see cref="ProbeInterval"/> seconds, so
/// that the line changes when the back end goes away or comes back.
/// </summary>
internal sealed class FirstScreen : Behaviour
{
    /// <summary>Seconds between two reachability requests while a back end is configured, unless set otherwise.</summary>
    public const float DefaultProbeInterval = 10f;

    /// <summary>How many characters of the player's id the state line shows.</summary>
    public const int ShortIdLength = 8;

    internal const string StatusId = "Status";
    internal const string ProgressId = "Progress";
    internal const string SoundId = "Sound";
    internal const string SoundLabelId = "SoundLabel";
    internal const string NameId = "Name";

    private const string LogId = "Sample";

    private QLWContainer? _screen;
    private QLWLabel? _status;
    private QLWProgressBar? _bar;
    private QLWToggle? _toggle;
    private QLWLabel? _soundLabel;
    private QLWEditText? _name;
    private TaskQueue? _startup;
    private SoundSwitch? _sound;
    private SampleState _state = SampleState.Starting;
    private string? _stateText;
    private string? _soundText;
    private bool _choicesRestored;
    private bool? _reachable;
    private Toggle? _toggleWidget;
    private TextInput? _nameInput;

    /// <summary>Seconds of wall time between two reachability requests.</summary>
    public float ProbeInterval { get; set; } = DefaultProbeInterval;

    /// <summary>The state the line shows.</summary>
    public SampleState State => _state;

    /// <summary>True once the login started by the game ended, whatever its outcome.</summary>
    public bool LoginEnded { get; private set; }

    /// <summary>Binds the opened first screen and the start-up queue whose progress the bar shows.</summary>
    internal void Bind(QLWContainer? screen, TaskQueue startup)
    {
        _screen = screen;
        _status = screen?.FindChild(StatusId) as QLWLabel;
        _bar = screen?.FindChild(ProgressId) as QLWProgressBar;
        _toggle = screen?.FindChild(SoundId) as QLWToggle;
        _soundLabel = screen?.FindChild(SoundLabelId) as QLWLabel;
        _name = screen?.FindChild(NameId) as QLWEditText;
        _startup = startup;
    }

    /// <summary>Called before the game's login starts: its end is what the state line and the headless check wait for.</summary>
    internal void WatchLogin() => QLUser.onFullLoginEnd += OnLoginEnded;

    /// <summary>Looks the shown texts up again: after a change of language or of the text table.</summary>
    internal void RefreshTexts()
    {
        _stateText = _state == SampleState.Starting ? null : StateText(_state);
        _soundText = null;
    }

    protected internal override void Awake() => LocalizationManager.onLanguageChanged += RefreshTexts;

    protected internal override void OnDestroy()
    {
        LocalizationManager.onLanguageChanged -= RefreshTexts;
        QLUser.onFullLoginEnd -= OnLoginEnded;
    }

    private void OnLoginEnded() => LoginEnded = true;

    /// <summary>Called once the game's systems are loaded: shows the saved choices and takes the player's from then on.</summary>
    internal void RestoreChoices()
    {
        _choicesRestored = true;
        bool soundOn = SampleOptions.Instance?.SoundOn ?? true;
        _sound = new SoundSwitch(QLWElement.SoundPlayer is SoundSwitch previous ? previous.Inner : QLWElement.SoundPlayer);
        QLWElement.SoundPlayer = _sound;
        ApplySound(soundOn);
        if (_toggle is { } toggle)
        {
            toggle.Active = soundOn;
            _toggleWidget = toggle.UISceneObject?.GetComponent<Toggle>();
            if (_toggleWidget != null)
            {
                _toggleWidget.Value = soundOn;
                _toggleWidget.OnChange.Add(OnSoundToggled);
            }
        }

        if (_name is { } name)
        {
            // The field's own limit holds for a name read back from the save as for one typed.
            string saved = QLUser.UserData?.CustomName ?? string.Empty;
            if (name.MaxCharacters > 0 && saved.Length > name.MaxCharacters)
            {
                saved = saved[..name.MaxCharacters];
            }
            _nameInput = name.UISceneObject?.GetComponent<TextInput>();
            if (_nameInput != null)
            {
                _nameInput.Value = saved;
                _nameInput.OnChange.Add(OnNameChanged);
            }
            name.Text = saved;
        }

        if (OnlineCore.OnlineEnabled)
        {
            StartRoutine(Probe());
        }
    }

    protected internal override void Update()
    {
        if (_screen == null)
        {
            return;
        }

        SampleState state = CurrentState();
        if (state != _state)
        {
            _state = state;
            _stateText = StateText(state);
            Framework.Log.TraceCategory(LogId, SampleMessages.StateChanged, _stateText);
        }

        // Until the game has started the line keeps the UI file's own text, looked up again once the texts are loaded.
        if (_stateText != null && _status != null && !string.Equals(_status.Text, _stateText, StringComparison.Ordinal))
        {
            _status.SetText(_stateText, true);
            _status.UpdateUIWidgets();
        }

        if (_bar is { Visible: true } bar)
        {
            if (Main.Instance is { GameStarted: true })
            {
                bar.Value = 1f;
                bar.Visible = false;
            }
            else if (_startup != null)
            {
                bar.Value = _startup.Progress;
            }
        }

        if (_choicesRestored && _soundLabel is { } soundLabel)
        {
            _soundText ??= Text(SampleOptions.Instance?.SoundOn ?? true ? "InitializationScreen_SoundOn" : "InitializationScreen_SoundOff");
            if (!string.Equals(soundLabel.Text, _soundText, StringComparison.Ordinal))
            {
                soundLabel.SetText(_soundText, true);
                soundLabel.UpdateUIWidgets();
            }
        }
    }

    private SampleState CurrentState()
    {
        Main? main = Main.Instance;
        if (main is not { GameStarted: true })
        {
            return main?.StartupFailure != null ? SampleState.StartFailed : SampleState.Starting;
        }

        if (!OnlineCore.OnlineEnabled)
        {
            return SampleState.Offline;
        }

        if (_reachable == false)
        {
            return SampleState.Unreachable;
        }

        if (OnlineCore.LoggedIn)
        {
            return SampleState.Online;
        }

        return LoginEnded ? SampleState.LoginFailed : SampleState.LoggingIn;
    }

    private static string StateText(SampleState state) => state switch
    {
        SampleState.StartFailed => Text("InitializationScreen_Failed"),
        SampleState.Offline => Text("InitializationScreen_Offline"),
        SampleState.LoggingIn => Text("InitializationScreen_LoggingIn"),
        SampleState.Online => LocalizationManager.Instance.Get("InitializationScreen_Online", "player", ShortId(OnlineCore.Instance?.ProfileId)),
        SampleState.LoginFailed => Text("InitializationScreen_LoginFailed"),
        SampleState.Unreachable => Text("InitializationScreen_Unreachable"),
        _ => Text("InitializationScreen_Starting"),
    };

    /// <summary>The first characters of the player's id, enough to tell two players apart on screen.</summary>
    internal static string ShortId(string? profileId) =>
        string.IsNullOrEmpty(profileId) ? "?" : profileId.Length <= ShortIdLength ? profileId : profileId[..ShortIdLength];

    private static string Text(string key) => LocalizationManager.Instance.Get(key);

    private void OnSoundToggled()
    {
        bool on = _toggleWidget?.Value ?? true;
        if (_toggle != null)
        {
            _toggle.Active = on;
        }

        if (SampleOptions.Instance is { } options)
        {
            options.SoundOn = on;
        }

        ApplySound(on);
        _soundText = null;
    }

    private void OnNameChanged()
    {
        if (QLUser.UserData is { } profile && _nameInput != null)
        {
            profile.CustomName = _nameInput.Value;
        }
    }

    /// <summary>Switches the game's sound through the sound facade (every back end hears it) and the window system's sounds.</summary>
    private void ApplySound(bool on)
    {
        if (_sound != null)
        {
            _sound.On = on;
        }

        SoundManager.Instance.SetSfxEnabledState(on);
        SoundManager.Instance.SetMusicEnabledState(on);
    }

    /// <summary>Every <see cref="ProbeInterval"/> seconds, one attempt at the server's time: its outcome is the back end's reachability.</summary>
    private IEnumerator Probe()
    {
        double last = EngineTime.RealtimeSinceStartupAsDouble;
        while (OnlineCore.OnlineEnabled)
        {
            yield return null;
            if (EngineTime.RealtimeSinceStartupAsDouble - last < ProbeInterval)
            {
                continue;
            }
            last = EngineTime.RealtimeSinceStartupAsDouble;
            if (ServerTimeFetcher.Instance is { } time)
            {
                var result = new OperationResult<ServerTimeInfo>();
                yield return time.SyncClock(result);
                _reachable = result.Successful;
                last = EngineTime.RealtimeSinceStartupAsDouble;
            }
        }
    }

    /// <summary>The window system's sounds, played through the sound facade only while sound is on.</summary>
    private sealed class SoundSwitch(IUISoundPlayer? inner) : IUISoundPlayer
    {
        public IUISoundPlayer? Inner => inner;

        public bool On { get; set; } = true;

        public void Play(string soundId, float delay)
        {
            if (!On)
            {
                return;
            }
            if (inner != null)
            {
                inner.Play(soundId, delay);
            }
            else
            {
                SoundManager.Instance.Play(soundId, delay);
            }
        }
    }
}
