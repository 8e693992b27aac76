using System.Globalization;

namespace Tessaro.Framework.Tests.runtime;

/// <summary>Sets the current culture for the life of the scope.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}
