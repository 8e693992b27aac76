namespace Framework.AssetManagement;

/// <summary>A request's priority: stored with its batch, never used to order batches.</summary>
public enum LoadPriority
{
    VeryLow = 0,
    Low = 1,
    Normal = 2,
    High = 3,
    VeryHigh = 4,
}
