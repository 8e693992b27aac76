using System.Reflection;
using System.Reflection.Emit;

namespace Tessaro.Framework.Tests.runtime.Types;

/// <summary>Small code modules made in the test: real dynamic modules and one whose type listing fails in part.</summary>
internal static class FakeModules
{
    public static Assembly Dynamic(string name, params string[] typeNames)
    {
        AssemblyBuilder assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run);
        ModuleBuilder module = assembly.DefineDynamicModule(name);
        foreach (string typeName in typeNames)
        {
            module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        }
        return assembly;
    }

    /// <summary>A module whose listing delivers <paramref name="loaded"/> and one empty slot, with a partial-load failure.</summary>
    public sealed class PartlyBroken(string name, params Type[] loaded) : Assembly
    {
        public override string FullName => name + ", Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

        public override AssemblyName GetName() => new(FullName);

        public override Type[] GetTypes() =>
            throw new ReflectionTypeLoadException([.. loaded, null], [new TypeLoadException("missing dependency")], "Some types failed");

        public override Type? GetType(string name, bool throwOnError, bool ignoreCase) => null;
    }

    /// <summary>A module whose every question fails.</summary>
    public sealed class Broken(string name) : Assembly
    {
        public override string FullName => name + ", Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

        public override AssemblyName GetName() => new(FullName);

        public override Type[] GetTypes() => throw new InvalidOperationException("cannot list");

        public override Type? GetType(string name, bool throwOnError, bool ignoreCase) => throw new InvalidOperationException("cannot ask");
    }
}
