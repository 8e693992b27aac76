namespace QuilWin;

/// <summary>A component under the UI root told when the screen size or the safe area has changed.</summary>
public interface IScreenSizeListener
{
    void OnScreenSizeUpdated();
}
