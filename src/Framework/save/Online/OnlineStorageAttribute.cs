namespace Framework.SaveManagement;

/// <summary>Marks the online storage class of a provider and the changes it listens for.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public class OnlineStorageAttribute : Attribute
{
    public OnlineStorageAttribute(OnlineStorageProvider provider)
    {
        Provider = provider;
    }

    public OnlineStorageProvider Provider { get; set; }

    public SaveOperationType ListeningOperations { get; set; }
}
