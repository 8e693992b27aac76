using Tessaro.Engine;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>A component for the by-name component helpers.</summary>
public sealed class QsProbe : Behaviour
{
}
