namespace QuilWin;

/// <summary>An element that renders a 3D object template with a camera of its own.</summary>
public class QLWTemplateModel : QLWContainerModel
{
    /// <summary>Asset path of the object template.</summary>
    public string? Template { get; set; }

    /// <summary>Position of the object in front of its camera (the file's "X", "Y", "Z", apart from the element's "x", "y").</summary>
    public float OffsetX { get; set; }

    public float OffsetY { get; set; }

    public float OffsetZ { get; set; }

    /// <summary>Rotations of the object, degrees.</summary>
    public float RotationX { get; set; }

    public float RotationY { get; set; }

    public float RotationZ { get; set; }

    public float Scale { get; set; } = 1;

    public QLWCameraMode CameraMode { get; set; } = QLWCameraMode.Perspective;

    /// <summary>Field of view, degrees.</summary>
    public float FOV { get; set; } = 60;

    /// <summary>Render once rather than every frame.</summary>
    public bool Static { get; set; } = true;
}
