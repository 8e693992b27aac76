using Framework.Diagnostics;
using Framework.Localization;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// The label "TestingLabel" of the sample's localisation test screen, drawn with the engine's label
/// widget until the window system draws the windows of the UI files itself: a wide centred label over a
/// backdrop of its own, under its own UI root. The root, its backdrop and its label are live only while
/// the test screen is open, so closing the test leaves the game's screen as it was.
/// </summary>
internal sealed class SampleTestLabel : Behaviour, ILocalizationTestLabel
{
    private static readonly Color BackdropColor = new(0.08f, 0.09f, 0.12f, 1f);

    private Label? _label;
    private Sprite? _backdrop;
    private UIRoot? _root;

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
                UIRoot ui = root.GetComponent<UIRoot>()!;
                ui.SetFixedHeight(720);
                // A panel above every window of the game's root, so the backdrop hides them.
                root.AddComponent<Panel>().Depth = int.MaxValue / 2;
                var backdrop = new SceneObject("Backdrop");
                backdrop.Transform.SetParent(root.Transform, false);
                Sprite fill = backdrop.AddComponent<Sprite>();
                // Wider than any screen at this design height, so the game's screen never shows through.
                fill.Width = 4096;
                fill.Height = 720;
                fill.Color = BackdropColor;
                var holder = new SceneObject(LocalizationFontTester.LabelName);
                holder.Transform.SetParent(root.Transform, false);
                holder.Transform.LocalPosition = new System.Numerics.Vector3(0, -120, 0);
                label = holder.AddComponent<SampleTestLabel>();
                label._label = holder.AddComponent<Label>();
                label._label.Width = 1100;
                label._label.Height = 160;
                label._label.FontSize = 56;
                label._label.Overflow = LabelOverflow.ShrinkContent;
                label._label.Depth = 1;
                label._backdrop = fill;
                label._root = ui;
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
            _backdrop!.Enabled = open;
            _root!.Enabled = open;
        }
    }
}
