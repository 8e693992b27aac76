using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>On each pooled sound object of the data-driven back-end: steps its bound handle every frame.</summary>
public sealed class SoundItem : Behaviour
{
    public PlayingSoundDefault? PlayingSound;

    public SoundManagerDefault? SoundManager;

    public void Release()
    {
        if (PlayingSound is { } sound)
        {
            sound.Release();
        }
    }

    protected internal override void Update()
    {
        if (PlayingSound is not { } sound)
        {
            return;
        }

        sound.Update();
        if (sound.IsFinished && sound.IsAutoRelease)
        {
            sound.Release();
        }
    }
}

/// <summary>Counts the data-driven back-end's sounds under an emitter and gives them back when it goes.</summary>
public sealed class SoundEmitterBehaviour : Behaviour
{
    public int RefCount;

    protected internal override void OnDestroy()
    {
        Transform transform = Transform;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            if (transform.GetChild(i).SceneObject.GetComponent<SoundItem>() is { PlayingSound: not null } item)
            {
                item.Release();
            }
        }
    }
}

/// <summary>Runs <see cref="UpdateAction"/> every frame; setting none installs a shared action that does nothing.</summary>
public sealed class SoundManagerBehaviour : Behaviour
{
    private static readonly Action Nothing = static () => { };
    private Action? _updateAction;

    public Action? UpdateAction
    {
        get => _updateAction;
        set => _updateAction = value ?? Nothing;
    }

    protected internal override void Update() => _updateAction?.Invoke();
}
