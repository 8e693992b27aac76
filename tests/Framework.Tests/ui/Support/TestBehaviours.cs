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
