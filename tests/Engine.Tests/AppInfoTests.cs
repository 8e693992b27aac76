namespace Tessaro.Engine.Tests;

public sealed class AppInfoTests : IDisposable
{
    public AppInfoTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Device_facts_read_ahead_come_from_the_machine_and_a_fact_set_before_keeps_its_value()
    {
        // Reading ahead makes the install's device id in the persistent data folder: a temporary one here.
        using var install = new Tessaro.Testing.TempFolder();
        AppInfo.PersistentDataPath = install.Path;
        AppInfo.OperatingSystem = "Android OS 9";
        AppInfo.SystemLanguage = SystemLanguage.French;

        AppInfo.ReadDeviceFacts();

        Assert.Equal("Android OS 9", AppInfo.OperatingSystem);
        Assert.Equal(SystemLanguage.French, AppInfo.SystemLanguage);
        Assert.Equal(Environment.MachineName, AppInfo.DeviceName);

        // Set after it was read, a fact takes the new value; a reset reads the machine's again.
        AppInfo.DeviceName = "My phone";
        Assert.Equal("My phone", AppInfo.DeviceName);
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = install.Path;
        AppInfo.ReadDeviceFacts();
        Assert.Equal(Environment.MachineName, AppInfo.DeviceName);
        Assert.Equal(Environment.OSVersion.VersionString, AppInfo.OperatingSystem);
    }

    [Fact]
    public void Each_install_makes_its_own_device_id_once_and_keeps_it_in_its_persistent_folder()
    {
        using var machine = new Tessaro.Testing.TempFolder();
        string first = machine.Combine("first");
        string second = machine.Combine("second");

        AppInfo.PersistentDataPath = first;
        AppInfo.ReadDeviceFacts();
        string firstId = AppInfo.DeviceUniqueIdentifier;
        AppInfo.PersistentDataPath = second;
        string secondId = AppInfo.DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", firstId);
        Assert.NotEqual(firstId, secondId);
        Assert.DoesNotContain(Environment.MachineName, firstId, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(firstId, File.ReadAllText(Path.Combine(first, AppInfo.DeviceIdFileName)));

        // A restart of the first install reads its id back; a mangled file gives a new id, kept from then on.
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = first;
        Assert.Equal(firstId, AppInfo.DeviceUniqueIdentifier);
        File.WriteAllText(Path.Combine(second, AppInfo.DeviceIdFileName), "../" + new string('x', 200));
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = second;
        string replaced = AppInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Equal(replaced, File.ReadAllText(Path.Combine(second, AppInfo.DeviceIdFileName)));
        Assert.Single(Directory.GetFiles(second));

        // A value set wins over the file, whatever the folder.
        AppInfo.DeviceUniqueIdentifier = "device-abc";
        AppInfo.PersistentDataPath = first;
        Assert.Equal("device-abc", AppInfo.DeviceUniqueIdentifier);
    }
}
