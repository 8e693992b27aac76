using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Values_survive_a_restart()
    {
        Preferences.SetString("name", "Ada");
        Preferences.SetInt("level", 12);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        Preferences.Reload();

        Assert.Equal("Ada", Preferences.GetString("name"));
        Assert.Equal(12, Preferences.GetInt("level"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(5, Preferences.GetInt("name", 5));
    }

    [Fact]
    public void A_torn_write_leaves_the_last_saved_file_in_place()
    {
        Preferences.SetInt("coins", 40);
        Preferences.Save();
        File.WriteAllText(Preferences.FilePath + ".tmp", "{ \"coins\": { \"int\"");

        Preferences.Reload();

        Assert.Equal(40, Preferences.GetInt("coins"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        File.WriteAllText(Preferences.FilePath, "not json");

        Assert.False(Preferences.HasKey("coins"));
        Assert.Single(Directory.GetFiles(AppInfo.PersistentDataPath, "preferences.json.unreadable-*"));
        Assert.Contains(_host.Logs.Messages, m => m.Type == LogType.Warning && m.Message.Contains("could not be read"));
    }
}
