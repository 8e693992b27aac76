/*
 * Covers how a script's type name becomes a .NET type, and how exclusions, refusals and replaced
 * assemblies change the answer. FindType takes a simple name and a generic arity, and keeps hits
 * in ResolvedTypes. That cache and the compiler settings are process-wide, so each test opens a
 * ScriptScope first, which resets them at the start and again on Dispose. Settings are changed
 * after the scope opens and before the lookup they should affect.
 */
using System.Reflection;
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class TypeLookupTests
{
    [Theory]
    [InlineData("int", typeof(int))]
    [InlineData("float", typeof(float))]
    [InlineData("long", typeof(long))]
    [InlineData("double", typeof(double))]
    [InlineData("bool", typeof(bool))]
    [InlineData("string", typeof(string))]
    [InlineData("object", typeof(object))]
    [InlineData("Object", typeof(object))]
    [InlineData("date", typeof(DateTime))]
    [InlineData("byte", typeof(byte))]
    [InlineData("short", typeof(short))]
    [InlineData("char", typeof(char))]
    [InlineData("void", null)]
    public void Aliases_answer_from_the_cache_without_listing_modules(string name, Type? expected)
    {
        // The fresh scope matters for the second assertion: an earlier lookup could already have
        // built the assembly list, and HasAssemblyList would then say nothing about this one.
        using var scope = new ScriptScope();

        Assert.Equal(expected, QuilScriptCompiler.FindType(name, 0));
        Assert.False(QuilScriptCompiler.HasAssemblyList);
    }

    /// <summary>
    /// Arity is part of the match, so List is found with 1 and not with 0. The lower-case uint
    /// gives null because it is neither an alias nor the simple name of a type.
    /// </summary>
    [Theory]
    [InlineData("List", 1, typeof(List<>))]
    [InlineData("Dictionary", 2, typeof(Dictionary<,>))]
    [InlineData("TimeSpan", 0, typeof(TimeSpan))]
    [InlineData("Math", 0, typeof(Math))]
    [InlineData("VoidType", 0, typeof(QuilScriptCompiler.VoidType))]
    [InlineData("List", 0, null)]
    [InlineData("timespan", 0, null)]
    [InlineData("uint", 0, null)]
    public void Names_are_simple_case_sensitive_and_carry_their_generic_arity(string name, int arity, Type? expected)
    {
        using var scope = new ScriptScope();

        Assert.Equal(expected, QuilScriptCompiler.FindType(name, arity));
    }

    [Fact]
    public void Hits_are_cached_under_their_key()
    {
        using var scope = new ScriptScope();
        QuilScriptCompiler.FindType("List", 1);

        // The key is the name, a backtick and the arity, the form reflection uses for generic type
        // names. Names without type parameters are stored bare, like "int".
        Assert.Equal(typeof(List<>), QuilScriptManager.ResolvedTypes["List`1"]);
    }

    [Fact]
    public void The_framework_module_is_searched_before_the_platform()
    {
        using var scope = new ScriptScope();

        // Both Framework.Core and System have a Tuple with two type parameters, so the result
        // shows which module was searched first.
        Assert.Equal(typeof(global::Framework.Core.Tuple<,>), QuilScriptCompiler.FindType("Tuple", 2));
    }

    [Fact]
    public void An_excluded_namespace_hides_every_type_whose_full_name_contains_it_in_any_case()
    {
        using var scope = new ScriptScope();
        ScriptCompilerSettings.ExcludeNameSpace("FRAMEWORK.CORE");

        // With the framework's Tuple hidden, the search goes on to the platform's instead of
        // giving up.
        Assert.Equal(typeof(System.Tuple<,>), QuilScriptCompiler.FindType("Tuple", 2));
        Assert.True(ScriptCompilerSettings.IsNameSpaceExcluded("framework.core.Tuple`2"));
    }

    [Fact]
    public void An_excluded_module_given_before_the_first_lookup_is_never_searched()
    {
        using var scope = new ScriptScope();
        ScriptCompilerSettings.ExcludeAssembly(["TessaroFramework-Core"]);

        Assert.Equal(typeof(System.Tuple<,>), QuilScriptCompiler.FindType("Tuple", 2));
        // This type lives in the excluded module and has no namesake elsewhere, so the lookup ends
        // in null.
        Assert.Null(QuilScriptCompiler.FindType("QuilScriptManager", 0));
    }

    public static TheoryData<Type> HiddenTypes =>
    [
        typeof(File), typeof(Directory), typeof(System.Diagnostics.Stopwatch), typeof(System.Net.WebUtility), typeof(Assembly),
        typeof(System.Runtime.InteropServices.Marshal),
    ];

    [Theory]
    [MemberData(nameof(HiddenTypes))]
    public void Files_processes_network_reflection_and_native_code_are_refused_by_name(Type hidden)
    {
        using var scope = new ScriptScope();

        // The script uses the short name, as in File.ToString(), while the message must give the
        // full name, System.IO.File.
        Exception error = Assert.ThrowsAny<ScriptException>(() => new QuilScriptExpression(hidden.Name + ".ToString()").Eval());

        Assert.Equal("Line 1 - " + hidden.FullName + " is not available to scripts", error.Message);
    }

    [Fact]
    public void Null_lists_add_no_exclusions()
    {
        using var scope = new ScriptScope();
        // The cast picks the overload that takes a sequence; a bare null would not name one.
        ScriptCompilerSettings.ExcludeAssembly((IEnumerable<string>?)null);
        ScriptCompilerSettings.ExcludeNameSpace((IEnumerable<string>?)null);

        Assert.Equal(typeof(TimeSpan), QuilScriptCompiler.FindType("TimeSpan", 0));
        Assert.True(ScriptCompilerSettings.IsAssemblyExcluded("Tessaro"));
        // Assembly names are compared with their case, unlike namespaces: "Tessaro" is excluded
        // even with no list given, "tessaro" is not.
        Assert.False(ScriptCompilerSettings.IsAssemblyExcluded("tessaro"));
    }

    [Fact]
    public void Replacing_a_replacement_forgets_its_types_and_raises_the_reload_notice()
    {
        using var scope = new ScriptScope();
        Assembly framework = typeof(QuilScriptManager).Assembly;
        int reloads = 0;
        QuilScriptManager.AssemblyReloaded += () => reloads++;

        ScriptCompilerSettings.OverrideAssembly(framework);
        QuilScriptCompiler.FindType("QuilScriptManager", 0);
        // The first override has no earlier replacement to displace, so no notice is due; the
        // lookup before this line only fills the cache with a type from that assembly.
        Assert.Equal(0, reloads);
        Assert.True(QuilScriptManager.ResolvedTypes.ContainsKey("QuilScriptManager"));

        ScriptCompilerSettings.OverrideAssembly(framework);

        Assert.Equal(1, reloads);
        Assert.False(QuilScriptManager.ResolvedTypes.ContainsKey("QuilScriptManager"));
        // Only types from the replaced assembly are forgotten; the built-in aliases stay cached.
        Assert.True(QuilScriptManager.ResolvedTypes.ContainsKey("int"));
        Assert.True(ScriptCompilerSettings.IsAssemblyOverride(framework.FullName!));
        Assert.Equal(typeof(QuilScriptManager), ScriptCompilerSettings.GetTypeFromOverride(typeof(QuilScriptManager)));
        Assert.Null(ScriptCompilerSettings.GetTypeFromOverride(typeof(string)));
    }

    [Fact]
    public void Registering_the_same_replacement_twice_in_one_list_is_an_error()
    {
        using var scope = new ScriptScope();
        Assembly framework = typeof(QuilScriptManager).Assembly;

        Assert.Throws<ArgumentException>(() => ScriptCompilerSettings.OverrideAssembly([framework, framework]));
        // The first of the two entries was registered before the second one threw, and it is not
        // rolled back.
        Assert.True(ScriptCompilerSettings.IsAssemblyOverride(framework.FullName!));
    }
}
