using System.Reflection;

namespace Tessaro.Framework.Tests.app;

/// <summary>A code module that lists exactly the given types, so a type scan sees only a test's fixtures.</summary>
internal sealed class ListedModule(string name, params Type[] types) : Assembly
{
    public override string FullName => name + ", Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public override AssemblyName GetName() => new(FullName);

    public override Type[] GetTypes() => types;
}
