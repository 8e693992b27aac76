namespace Tessaro.Engine.Tests;

public sealed class AppInfoTests : IDisposable
{
    public AppInfoTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Device_facts_read_ahead_come_from_the_machine_and_a_fact_set_before_keeps_its_value()
    {
        AppInfo.OperatingSystem = "Android OS 9";
        AppInfo.SystemLanguage = SystemLanguage.French;

        AppInfo.ReadDeviceFacts();

        Assert.Equal("Android OS 9", AppInfo.OperatingSystem);
        Assert.Equal(SystemLanguage.French, AppInfo.SystemLanguage);
        Assert.Equal(Environment.MachineName, AppInfo.DeviceName);
        Assert.Equal(Environment.MachineName + "-" + Environment.UserName, AppInfo.DeviceUniqueIdentifier);

        // Set after it was read, a fact takes the new value; a reset reads the machine's again.
        AppInfo.DeviceName = "My phone";
        Assert.Equal("My phone", AppInfo.DeviceName);
        EngineLoop.Reset();
        AppInfo.ReadDeviceFacts();
        Assert.Equal(Environment.MachineName, AppInfo.DeviceName);
        Assert.Equal(Environment.OSVersion.VersionString, AppInfo.OperatingSystem);
    }
}
