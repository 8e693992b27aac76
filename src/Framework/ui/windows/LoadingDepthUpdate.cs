using Tessaro.Engine;

namespace QuilWin;

/// <summary>Keeps a loading panel above the windows: depth 50 every frame, render queue from 6000.</summary>
public sealed class LoadingDepthUpdate : Behaviour
{
    private const int LoadingDepth = 50;
    private const int LoadingRenderQueue = 6000;

    private Panel? _panel;

    protected internal override void Start()
    {
        _panel = GetComponent<Panel>();
        if (_panel != null)
        {
            _panel.RenderQueue = RenderQueueMode.Explicit;
            _panel.StartingRenderQueue = LoadingRenderQueue;
        }
    }

    protected internal override void Update()
    {
        if (_panel != null)
        {
            _panel.Depth = LoadingDepth;
        }
    }
}
