using System.Numerics;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>Keeps its scene object on the main camera (plus <see cref="offset"/>), in both update passes.</summary>
public sealed class MainCamFollower : Behaviour
{
    public Vector3 offset;

    protected internal override void Update() => Follow();

    protected internal override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Camera.Main is { } camera)
        {
            Transform.SetPositionAndRotation(camera.Transform.Position + offset, camera.Transform.Rotation);
        }
    }
}
