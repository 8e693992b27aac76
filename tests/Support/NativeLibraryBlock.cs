using System.Reflection;
using System.Runtime.InteropServices;

namespace Tessaro.Tests.Support;

/// <summary>
/// With the variable <see cref="Variable"/> set to 1, every load of the native drawing library fails as on
/// a machine that lacks it. Test assemblies install it from their module initialiser, so a child test run
/// can prove that headless paths never need that library.
/// </summary>
public static class NativeLibraryBlock
{
    public const string Variable = "TESSARO_BLOCK_NATIVE_LIBRARY";

    private static int _installed;

    public static bool Requested => Environment.GetEnvironmentVariable(Variable) == "1";

    public static void InstallIfRequested()
    {
        if (!Requested || Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        Assembly bindings = typeof(Raylib_cs.Raylib).Assembly;
        NativeLibrary.SetDllImportResolver(bindings, (name, _, _) =>
            throw new DllNotFoundException("Unable to load shared library '" + name + "': blocked for this test run."));
    }
}
