using System.Globalization;
using Tessaro.Engine;

namespace Framework.Profiling;

/// <summary>
/// Shows a smoothed frame rate and the screen size on the label of its own scene object, and the main
/// camera's target size when it draws into one. The smoothed frame time starts at 0 and moves a tenth of
/// the way each frame, so the first frames show a higher rate.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    public float deltaTime;
    public float fps;
    public string sFps = "00";
    public Label? label;

    protected internal override void Start() => label = SceneObject.GetComponent<Label>();

    protected internal override void LateUpdate()
    {
        deltaTime += (EngineTime.DeltaTime - deltaTime) * 0.1f;
        fps = 1 / deltaTime;
        sFps = Math.Round(1 / deltaTime, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        string text = sFps + "\n" + EngineScreen.Width + " x " + EngineScreen.Height;
        if (Camera.Main?.TargetTexture is { } target)
        {
            text += "\n t:" + target.Width + " x " + target.Height;
        }
        if (label != null)
        {
            label.Text = text;
        }
    }
}
