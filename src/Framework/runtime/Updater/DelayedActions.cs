namespace Framework.Core;

/// <summary>A frame-delayed action, stored inline in the hub's list.</summary>
internal struct CallActionFrame
{
    public long id;
    public Action action;
    public int framesLeft;
}

/// <summary>A seconds-delayed action, stored inline in the hub's list.</summary>
internal struct CallActionDuration
{
    public long id;
    public Action action;
    public float delay;
}

public delegate void OnPauseHandler(bool pause);

public delegate void OnEditorPauseHandler(bool pause);
