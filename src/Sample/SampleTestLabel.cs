using Framework.Diagnostics;
using Framework.Localization;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// The label "TestingLabel" of the sample's localisation test screen, drawn with the engine's label
/// widget until the window system draws the windows of the UI files itself: a wide centred label under
/// its own UI root, shown while the test screen is open.
/// </summary>
internal sealed class SampleTestLabel : Behaviour, ILocalizationTestLabel
{
    private Label? _label;

    public string? FontPath { get; private set; }

    /// <summary>Lets the font tester find the label when it opens the sample's test screen.</summary>
    public static void Register()
    {
        SampleTestLabel? label = null;
        LocalizationFontTester.TestLabelFinder = screen =>
        {
            if (screen?.Id != LocalizationFontTester.ScreenName)
            {
                return null;
            }

            if (label == null || label.SceneObject.IsDestroyed)
            {
                SceneObject root = EngineObject.Instantiate(EngineResources.Load<SceneObject>("Utils/Templates/UIRoot")!);
                root.Name = "LocalizationTestScreen";
                EngineObject.DontDestroyOnLoad(root);
                root.GetComponent<UIRoot>()!.SetFixedHeight(720);
                var holder = new SceneObject(LocalizationFontTester.LabelName);
                holder.Transform.SetParent(root.Transform, false);
                holder.Transform.LocalPosition = new System.Numerics.Vector3(0, -120, 0);
                label = holder.AddComponent<SampleTestLabel>();
                label._label = holder.AddComponent<Label>();
                label._label.Width = 1100;
                label._label.Height = 160;
                label._label.FontSize = 56;
                label._label.Overflow = LabelOverflow.ShrinkContent;
            }

            return label;
        };
    }

    public void ChangeLabelFont(string fontPath)
    {
        FontPath = fontPath;
        _label!.TrueTypeFont = new Font(fontPath);
    }

    public void SetText(string text) => _label!.Text = LocalizationManager.Exists ? LocalizationManager.Instance.Get(text) : text;

    protected internal override void Update()
    {
        bool open = UIManager.Exists && UIManager.Instance.IsOpened(LocalizationFontTester.ScreenName);
        if (_label != null && _label.Enabled != open)
        {
            _label.Enabled = open;
        }
    }
}
