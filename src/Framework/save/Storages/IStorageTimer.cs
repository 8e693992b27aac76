namespace Framework.SaveManagement;

/// <summary>Decides when a storage may save automatically; ticked once per storage update.</summary>
public interface IStorageTimer
{
    void Update();

    bool IsTriggered { get; }

    bool Paused { get; set; }

    float CurrentTime { get; }
}
