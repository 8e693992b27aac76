using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class SaveManagerTests
{
    [Fact]
    public void Fresh_install_creates_the_folder_and_an_id_without_writing_the_configuration()
    {
        using var scope = new SaveScope(typeof(BrambleRecord), typeof(UserRecord));
        scope.StartSaves();

        Assert.True(Directory.Exists(scope.SaveFolder));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", scope.Manager.Id);
        Assert.False(File.Exists(scope.PathOf(SaveManager.ConfigFile)));
        Assert.IsType<ClockTimer>(scope.Manager.GetStorage("Bramble")!.Timer);
        Assert.Equal(0, ((FrameTimer)scope.Manager.GetStorage("User")!.Timer!).FrameInterval);
        Assert.False(scope.Manager.CanSaveLocally);
    }
}
