namespace Framework.Core;

/// <summary>Where the game is. The values are wire values: the online codec writes them as integers.</summary>
public enum GameState
{
    Start = 0,
    Loading = 1,
    SwitchLevel = 2,
    Playing = 3,
    Pause = 4,
    Exit = 5,
}

/// <summary>Which loading phase is under way, for a loading screen to show.</summary>
public enum LoadingState
{
    SearchingPatch = 0,
    DownloadingPatch = 1,
    LoadingData = 2,
    LoadingResources = 3,
    LoadingAssets = 4,
    LoadingSave = 5,
    RetrievingSave = 6,
    ConnectingUser = 7,
    PreparingLevel = 8,
}
