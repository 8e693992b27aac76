using Framework.AssetManagement;

namespace Framework.Scenes;

/// <summary>Marks a scene method taking one <see cref="LoadAssetResult"/> as the receiver of the asset batch of one priority.</summary>
[AttributeUsage(AttributeTargets.Method)]
public class AssetLoadCallbackAttribute : Attribute
{
    public LoadPriority Priority { get; set; }
}
