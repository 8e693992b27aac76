using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Diagnostics;
using Framework.Player;
using Framework.SocialManagement;
using QuilData;
using Tessaro.Engine;

namespace Online.Testing;

/// <summary>
/// A scene component for online testing: on waking it brings up the asset manager, the updater hub and the
/// patch manager itself (asset paths follow the patch index), and it draws a one-line profanity check.
/// Drawn only while the developer tools are on.
/// </summary>
public sealed class OnlineTestingGUI : Behaviour
{
    /// <summary>A banned word spelled letter by letter between the widget toolkit's markup tags.</summary>
    public const string SampleText = "[b]b[/b][ff0000]a[-][url=x]d[/url][i]w[/i][u]o[/u][s]r[/s][sup]d[/sup][sub]s[/sub]";

    public string profanityString = SampleText;
    public string profanityServerResponse = SampleText;

    protected internal override void Awake()
    {
        AssetManager assets = AssetManager.Instantiate(
        [
            new DefaultProcessor(), new AssetBundleProcessor(), new ImageProcessor(), new SoundProcessor(), new TextProcessor(),
            new DataProcessor(), new GUIProcessor(), new ScriptProcessor(), new AssetsListProcessor(),
        ]);
        assets.AddExtension(".csv", typeof(TextAsset), new TextProcessor());
        SystemUpdater.Initialize(SceneObject);
        PatchManager patches = PatchManager.Instantiate();
        patches.Init(AppVersion.VersionName, UpdateAssetManagerPaths, new HashSet<string> { ".qld", ".qlw", ".protqld", ".protqlw" });
        patches.Enabled = true;
    }

    protected internal override void OnGUI()
    {
        if (!DeveloperTools.Enabled)
        {
            return;
        }
        profanityString = GuiLayout.TextField(profanityString);
        if (GuiLayout.Button("CheckProfanity"))
        {
            profanityServerResponse = ProfanityManager.CheckText(profanityString, string.Empty).ToString();
        }
        GuiLayout.Label(profanityServerResponse);
    }

    private static void UpdateAssetManagerPaths(AssetsIndexTable indexTable) => AssetManager.Instance?.UsePatchIndex(indexTable);
}
