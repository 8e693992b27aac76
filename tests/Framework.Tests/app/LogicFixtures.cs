/*
 * Supplies small logic classes for discovery tests, each with a different mix of base class,
 * interface, storage attribute and constructor. Those that do work add a line to the shared Calls
 * list, so a test can see which methods ran and in what order.
 */
using Framework.Core;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.app;

/// <summary>Game-logic classes for the discovery tests; only scans limited to them see them.</summary>
internal static class LogicFixtures
{
    /// <summary>
    /// Static and shared by the fixtures, so entries stay until a test clears them.
    /// </summary>
    public static readonly List<string> Calls = new();

    [Storage(Name = "Fresh", File = "Fresh.dat")]
    public sealed class FreshLogic : SaveData, IGameLogic
    {
        public override void Initialize()
        {
            base.Initialize();
            Calls.Add("Initialize Fresh");
        }

        public void OnDataUpdated() => Calls.Add("OnDataUpdated Fresh");
    }

    [Storage(Name = "Saved", File = "Saved.dat")]
    public sealed class SavedLogic : SaveData, IGameLogic
    {
        public override void Initialize()
        {
            base.Initialize();
            Calls.Add("Initialize Saved");
        }

        public void OnDataUpdated() => Calls.Add("OnDataUpdated Saved");
    }

    /// <summary>Not a saved object, and only a private constructor.</summary>
    public sealed class PlainLogic : IGameLogic
    {
        /// <summary>
        /// Blocks creation through a public constructor; Create can still call it from inside the
        /// class.
        /// </summary>
        private PlainLogic()
        {
        }

        public static PlainLogic Create() => new();

        public void Initialize() => Calls.Add("Initialize Plain");

        public void OnDataUpdated() => Calls.Add("OnDataUpdated Plain");
    }

    /// <summary>
    /// Names a storage although the class is not a SaveData.
    /// </summary>
    [Storage(Name = "Missing", File = "Missing.dat")]
    public sealed class UnknownStorageLogic : IGameLogic
    {
        public void Initialize() => Calls.Add("Initialize Unknown");

        public void OnDataUpdated()
        {
        }
    }

    /// <summary>
    /// A SaveData without IGameLogic, the reverse of PlainLogic.
    /// </summary>
    public sealed class NotALogic : SaveData
    {
    }

    /// <summary>
    /// Implements the interface but cannot be instantiated.
    /// </summary>
    public abstract class AbstractLogic : IGameLogic
    {
        public abstract void Initialize();

        public abstract void OnDataUpdated();
    }
}
