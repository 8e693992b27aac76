/*
 * Supplies two behaviours for the window-system tests: one reports its lifecycle calls to
 * UIRecorder, the other reports updates and can be made to fail.
 */
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>A behaviour that records its calls.</summary>
public sealed class RecordingBehaviour : QLWAbstractBehaviour
{
    public override void OnCreated() => UIRecorder.Add("created(" + Element?.Id + ")");

    public override void OnInit() => UIRecorder.Add("behaviour.OnInit(" + Element?.Id + ")");

    public override void DestroyBehaviour() => UIRecorder.Add("behaviour.Destroy(" + Element?.Id + ")");
}

/// <summary>A behaviour whose update fails while <see cref="Fail"/> is set.</summary>
public sealed class FailingBehaviour : QLWAbstractBehaviour
{
    /// <summary>
    /// Static, so it affects every instance and stays set until a test clears it.
    /// </summary>
    public static bool Fail;

    public override void UpdateBehaviour()
    {
        // Recorded before the throw, so failed updates are also counted.
        UIRecorder.Add("update(" + Element?.Id + ")");
        if (Fail)
        {
            throw new InvalidOperationException("update failed");
        }
    }
}
