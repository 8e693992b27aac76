using System.Collections;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>Static access to the updater hub that the framework initialisation created.</summary>
public static class SystemUpdater
{

    /// <summary>
    /// Adds a new hub component to <paramref name="mainObject"/>, or to a new object "SystemUpdater" when
    /// none is given (or it was destroyed), and makes it the hub that this class forwards to.
    /// </summary>
    public static SystemUpdaterComponent Initialize(SceneObject? mainObject)
    {
        if (mainObject == null)
        {
            mainObject = new SceneObject("SystemUpdater");
        }
        return mainObject.AddComponent<SystemUpdaterComponent>();
    }

    /// <summary>The hub: the hub component constructed last (the one <see cref="Initialize"/> added), or none.</summary>
    public static SystemUpdaterComponent? Updater => FrameworkState.Hub;

    public static void AddSystem(ISystem system) => Hub.AddSystem(system);

    public static bool RemoveSystem(ISystem system) => Hub.RemoveSystem(system);

    /// <summary>Starts a routine that the engine steps once per frame for as long as the hub lives.</summary>
    public static Routine StartRoutine(IEnumerator routine) => Hub.StartRoutine(routine);

    public static void StopRoutine(Routine? routine) => Hub.StopRoutine(routine);

    private static SystemUpdaterComponent Hub =>
        FrameworkState.Hub ?? throw new InvalidOperationException("SystemUpdater.Initialize must be called first.");
}
