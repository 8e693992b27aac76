using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// Base of the marks that the editor inspector reads from fields of scene components. They carry data
/// only; nothing interprets them at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class InspectorAttribute : PropertyAttribute;
