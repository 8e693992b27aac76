using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Told when a finger or the mouse goes down on the object (true) and up again (false).</summary>
public interface IPressHandler
{
    void OnPress(bool pressed);
}

/// <summary>Told when a press ends on the object it began on without turning into a drag.</summary>
public interface IClickHandler
{
    void OnClick();
}

/// <summary>Told when the pointer moves onto the object (true) and off it (false).</summary>
public interface IHoverHandler
{
    void OnHover(bool hovering);
}

/// <summary>Told when the object becomes the selected one (true) and when it stops being it (false).</summary>
public interface ISelectHandler
{
    void OnSelect(bool selected);
}

/// <summary>Told about a press that moved beyond the drag threshold: its start, every move (in pixels) and its end.</summary>
public interface IDragHandler
{
    void OnDragStart();

    void OnDrag(Vector2 delta);

    void OnDragEnd();
}

/// <summary>Told about the mouse wheel over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}

/// <summary>What a UI ray cast hit.</summary>
public readonly record struct UIHit(SceneObject SceneObject, BoxCollider Collider, Vector3 Point);

/// <summary>The touches the UI camera handles in a frame.</summary>
public interface IUITouchSource
{
    int TouchCount { get; }

    Touch GetTouch(int index);
}
