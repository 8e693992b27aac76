/*
 * Checks how TypeHelper writes a type's name as code would and how it decides whether a type
 * implements an interface. Both tests are tables whose rows pair the input with the exact answer,
 * including answers that differ from what plain reflection would give.
 */
using System.Collections;
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime.Types;

public class TypeHelperTests
{
    public class Outer
    {
        public class Inner;

        public class Box<T>;
    }

    /// <summary>
    /// Type arguments are written by the same rules as the outer type, so keywords such as int
    /// appear at any depth. The rank of an array is not written: int[,] comes out as int[].
    /// </summary>
    public static TheoryData<Type, string> FriendlyNames => new()
    {
        { typeof(int), "int" },
        { typeof(void), "void" },
        { typeof(int[]), "int[]" },
        { typeof(int[,]), "int[]" },
        { typeof(global::Framework.Core.Tuple<string, int>), "Framework.Core.Tuple<string, int>" },
        { typeof(TypeHelper.TypeTool), "Framework.Helpers.TypeHelper.TypeTool" },
        { typeof(Dictionary<string, List<int>>), "System.Collections.Generic.Dictionary<string, System.Collections.Generic.List<int>>" },
        { typeof(Dictionary<string, List<int>>[]), "System.Collections.Generic.Dictionary<string, System.Collections.Generic.List<int>>[]" },
        { typeof(Outer.Inner), "Tessaro.Framework.Tests.runtime.Types.TypeHelperTests.Outer.Inner" },
        // A nested generic keeps its "+": the separator is replaced only for non-generic names.
        { typeof(Outer.Box<bool>), "Tessaro.Framework.Tests.runtime.Types.TypeHelperTests+Outer+Box<bool>" },
    };

    [Theory]
    [MemberData(nameof(FriendlyNames))]
    public void GetFriendlyName_writes_types_as_code_names_them(Type type, string expected) => Assert.Equal(expected, TypeHelper.GetFriendlyName(type));

    public class MyList : List<int>;

    public class PlainList : ArrayList;

    /// <summary>
    /// MyList is not generic itself, so its interfaces decide. IList&lt;int&gt; is generic and
    /// extends IEnumerable, which gives true, but it does not extend the non-generic IList, which
    /// gives false. PlainList brings only non-generic interfaces, so it gives false although
    /// ArrayList implements IList.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<int>), typeof(IList), true)]
    [InlineData(typeof(Dictionary<string, int>), typeof(IDictionary), true)]
    // Only interfaces are followed, not base classes, so a class deriving from a generic list gives false.
    [InlineData(typeof(MyList), typeof(IList), false)]
    [InlineData(typeof(MyList), typeof(IEnumerable), true)]
    [InlineData(typeof(PlainList), typeof(IList), false)]
    [InlineData(typeof(List<int>), typeof(IDictionary), false)]
    public void ImplementInterface_counts_only_generic_types(Type type, Type interfaceType, bool expected) =>
        Assert.Equal(expected, TypeHelper.ImplementInterface(type, interfaceType));
}
