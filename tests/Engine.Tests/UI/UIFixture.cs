/*
 * Gives the UI tests their starting scene and its parts. Root sets the static screen size and
 * instantiates the root template; Panel and Box both go through Child, which parents a new object
 * and places it in its parent's local units. Finger only fills in a touch record, which the caller
 * must hand to the input itself.
 */
using System.Numerics;

namespace Tessaro.Engine.Tests.UI;

/// <summary>Builds small UI trees for tests: a root from the built-in template on a 1280 x 720 screen, one pixel per unit.</summary>
internal static class UIFixture
{
    public static SceneObject Root()
    {
        EngineScreen.Width = 1280;
        EngineScreen.Height = 720;
        SceneObject root = EngineObject.Instantiate(EngineResources.Load<SceneObject>("Utils/Templates/UIRoot")!);
        root.GetComponent<UIRoot>()!.SetFixedHeight(720);
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 position = default)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = position;
        return child;
    }

    public static Panel Panel(SceneObject parent, string name, int depth)
    {
        var panel = Child(parent, name).AddComponent<Engine.Panel>();
        panel.Depth = depth;
        return panel;
    }

    public static Sprite Box(SceneObject parent, string name, int depth, Vector3 position, int width = 100, int height = 100, bool collider = true)
    {
        var sprite = Child(parent, name, position).AddComponent<Sprite>();
        sprite.Depth = depth;
        sprite.Width = width;
        sprite.Height = height;
        // Width and height are assigned first because the collider is fitted to the widget's size.
        // Pass false for sprites that should take no touches.
        if (collider)
        {
            sprite.SceneObject.AddComponent<BoxCollider>().FitToWidget();
        }

        return sprite;
    }

    public static Touch Finger(TouchPhase phase, Vector2 position, Vector2 delta = default, int id = 0) =>
        new() { FingerId = id, Phase = phase, Position = position, DeltaPosition = delta, TapCount = 1 };
}
