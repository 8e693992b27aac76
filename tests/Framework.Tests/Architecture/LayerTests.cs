namespace Tessaro.Framework.Tests.Architecture;

public class LayerTests
{
    [Fact]
    public void Dump()
    {
        var ties = FolderDependencies.Scan();
        File.WriteAllLines("/tmp/x/ties.txt", ties.OrderBy(t => t.Key.From).ThenBy(t => t.Key.To).Select(t => $"{t.Key.From} -> {t.Key.To} : {t.Value}"));
        File.WriteAllLines("/tmp/x/all.txt", FolderDependencies.All.Order());
    }
}
