/*
 * Keeps the ordered list of root objects of one scene; children are reached through their roots'
 * transforms. Adding a root also stamps this scene on its whole subtree.
 */
namespace Tessaro.Engine;

/// <summary>A loaded scene: a name and the ordered root objects that live in it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }

        // Runs even for an object that is already a root, so its descendants' Scene is refreshed
        // too.
        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            // Clamped after the removal: with three roots, index 5 becomes 2, the end.
            _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}
