using System.Reflection;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.Helpers;

public static partial class EngineHelper
{
    private const BindingFlags DeclaredInstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Action ForceCrashAction = ForceCrashImpl;

    /// <summary>
    /// Copies onto <paramref name="component"/> the writable properties and the fields declared by its
    /// exact type (not inherited ones), read from <paramref name="other"/>. None, and nothing copied,
    /// when the two are not of exactly the same type.
    /// </summary>
    public static T? GetCopyOf<T>(Component component, Component other)
        where T : class
    {
        Type type = component.GetType();
        if (type != other.GetType())
        {
            return null;
        }

        foreach (PropertyInfo property in type.GetProperties(DeclaredInstanceMembers))
        {
            if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            try
            {
                property.SetValue(component, property.GetValue(other));
            }
            catch (Exception e) when (ReflectionFailures.IsCall(e))
            {
                // A property that cannot be copied is skipped; the others still are.
            }
        }

        foreach (FieldInfo field in type.GetFields(DeclaredInstanceMembers))
        {
            field.SetValue(component, field.GetValue(other));
        }

        return component as T;
    }

    /// <summary>Adds a new <typeparamref name="T"/> to the object and copies <paramref name="toCopy"/> onto it.</summary>
    public static T? AddComponent<T>(SceneObject sceneObject, T toCopy)
        where T : Component => GetCopyOf<T>(sceneObject.AddComponent<T>(), toCopy);

    /// <summary>The object's existing <typeparamref name="T"/> (nothing copied), or a new copy of <paramref name="toCopy"/>.</summary>
    public static T? GetOrAddComponent<T>(SceneObject sceneObject, T toCopy)
        where T : Component
    {
        T? existing = sceneObject.GetComponent<T>();
        return existing != null ? existing : AddComponent(sceneObject, toCopy);
    }

    /// <summary>Makes the application fail fatally at the next pass of the updater hub (a support tool).</summary>
    public static void ForceCrash()
    {
        SystemUpdaterComponent? hub = SystemUpdaterComponent.Instance;
        if (hub != null)
        {
            hub.CallDelayedFrames(1, ForceCrashAction);
        }
    }

    /// <summary>Ends the process at once on the calling thread, as a fatal failure.</summary>
    public static void ForceCrashImpl() => Environment.FailFast("Crash forced by EngineHelper.ForceCrash");

    /// <summary>Clears the engine editor's console; the application has no such console, so nothing happens.</summary>
    public static void ClearLog()
    {
    }

    /// <summary>Unloads the assets nothing refers to any more, then collects unreferenced memory.</summary>
    public static void GC()
    {
        EngineResources.UnloadUnusedAssets();
        System.GC.Collect();
    }

    /// <summary>Editor bookkeeping; nothing to do in the application.</summary>
    public static void MakeDirty(EngineObject? obj)
    {
    }

    public static void MakeDirty(Component? component)
    {
    }
}
