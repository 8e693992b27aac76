namespace Framework.Core;

/// <summary>A participant of remote configuration: it fills its member of each request and reads its member of each reply.</summary>
public interface IRemoteConfig
{
    /// <summary>Writes the participant's member of <paramref name="request"/>.</summary>
    void FillRequest(RemoteConfig.Request request);

    /// <summary>Reads the participant's member of <paramref name="response"/>, which is none after a failed call.</summary>
    void ParseResponse(RemoteConfig.Response? response);
}
