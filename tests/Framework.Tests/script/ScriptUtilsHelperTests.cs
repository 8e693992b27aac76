/*
 * Checks the ScriptUtils helpers that finish their work within the call: blank tests, defaults,
 * conversion, type lookup by name, native actions and component access. The tests that expect log
 * output open a ScriptScope and read the lines back from its Log, while the component test opens a
 * ScriptHost before it builds scene objects. Type names also reach the conversion and component
 * helpers, where an undotted name that matches nothing gives null or an empty result instead of an
 * exception.
 */
using QuilScript;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptUtilsHelperTests
{
    /// <summary>
    /// The rule differs from string.IsNullOrWhiteSpace in both directions: control characters such
    /// as U+007F and U+0001 count as blank here, while the no-break space U+00A0 counts as text.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("\t\n \r", true)]
    [InlineData("\u007f\u0001", true)]
    [InlineData("a", false)]
    [InlineData("  a  ", false)]
    [InlineData("\u00a0", false)]
    public void Blank_texts_hold_only_control_characters_and_blanks(string? text, bool expected) =>
        Assert.Equal(expected, ScriptUtils.IsNullOrBlank(text));

    [Fact]
    public void Defaults_are_zero_values_for_value_types_and_null_otherwise()
    {
        Assert.Equal(0, ScriptUtils.GetDefault(typeof(int)));
        Assert.Equal(default(DateTime), ScriptUtils.GetDefault(typeof(DateTime)));
        Assert.Null(ScriptUtils.GetDefault(typeof(string)));
    }

    /// <summary>
    /// The second expected log line has two spaces after "to" because an unresolved name leaves the
    /// type part of the message empty. A refusal gives null and one log line, not an exception.
    /// </summary>
    [Fact]
    public void Numbers_convert_to_enumerators_and_anything_else_is_refused_with_an_error()
    {
        using var scope = new ScriptScope();

        Assert.Equal(DayOfWeek.Tuesday, ScriptUtils.Convert(2, typeof(DayOfWeek)));
        Assert.Equal(DayOfWeek.Friday, ScriptUtils.Convert(5, "System.DayOfWeek"));
        Assert.Null(ScriptUtils.Convert(2, typeof(string)));
        Assert.Null(ScriptUtils.Convert(2, "NoSuchTypeAnywhere"));

        Assert.Equal(["Convert 2 to System.String - Not implemented yet", "Convert 2 to  - Not implemented yet"], scope.Log.Lines);
    }

    /// <summary>
    /// Covers a full name, a bare class name in the wrong case, a name qualified with its module
    /// and a class known only to the test module. An unknown name without dots gives null, unlike
    /// an unknown dotted name, which raises.
    /// </summary>
    [Theory]
    [InlineData("System.Int32", typeof(int))]
    [InlineData("QuilScript.QuilScriptManager", typeof(QuilScriptManager))]
    [InlineData("quilscriptmanager", typeof(QuilScriptManager))]
    [InlineData("Tessaro.Engine.SceneObject, Tessaro.Engine", typeof(SceneObject))]
    [InlineData("QsProbe", typeof(QsProbe))]
    [InlineData("NoSuchTypeAnywhere", null)]
    public void Type_names_resolve_over_the_loaded_modules(string name, Type? expected) =>
        Assert.Equal(expected, ScriptUtils.GetType(name));

    // A dotted name outside the main and core modules is looked for in the module its first part names;
    // a module that is not loaded is a missing file, as loading it would be.
    [Theory]
    [InlineData("Absentmodule.Framework.Tests.script.Support.QsProbe", "Absentmodule")]
    [InlineData("No.Such.Type", "No")]
    public void A_dotted_name_whose_module_is_absent_raises_file_not_found(string name, string module)
    {
        var error = Assert.Throws<FileNotFoundException>(() => ScriptUtils.GetType(name));
        Assert.Equal(module, error.FileName);
    }

    [Fact]
    public void A_type_name_never_loads_a_code_module()
    {
        // The check needs a module that nothing in the test process has loaded yet, since loaded
        // assemblies are shared by the whole process. The assertion below fails first if other
        // code has already pulled this one in.
        const string module = "System.Xml.Linq";
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), assembly => assembly.GetName().Name == module);

        foreach (var name in new[] { "System.Xml.Linq.XDocument, System.Xml.Linq", "System.Xml.Linq.XDocument" })
        {
            // Null and FileNotFoundException are both accepted outcomes. If a type did come back,
            // Record.Exception would catch the failure of Assert.Null itself, and the next line
            // would then report it.
            var error = Record.Exception(() => Assert.Null(ScriptUtils.GetType(name)));
            Assert.True(error is null or FileNotFoundException, error?.ToString());
        }

        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), assembly => assembly.GetName().Name == module);
    }

    [Fact]
    public void Small_helpers_behave_as_documented()
    {
        int[] numbers = [1, 2];
        // An array handed to CreateArray comes back as the same instance, so a later write through
        // either reference shows in both.
        Assert.Same(numbers, ScriptUtils.CreateArray(numbers));
        Assert.Equal(new string?[] { "a", null }, ScriptUtils.CreateArrayOfString("a", null));
        Assert.Throws<InvalidCastException>(() => ScriptUtils.CreateArrayOfString("a", 1));
        // The expected text carries the core library's version, so it has to change when the tests
        // move to a runtime with another one.
        Assert.Equal("System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]",
            ScriptUtils.GetTypeName(new List<int>()));
        // The dates differ by one second and also in Kind. DateTime comparison looks at the ticks
        // alone, so the result doesn't depend on the local time zone; equal dates give false.
        var early = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var late = new DateTime(2020, 1, 1, 0, 0, 1, DateTimeKind.Local);
        Assert.True(ScriptUtils.IsFirstDatePreviousSecond(early, late));
        Assert.False(ScriptUtils.IsFirstDatePreviousSecond(late, early));
        Assert.False(ScriptUtils.IsFirstDatePreviousSecond(early, early));
    }

    [Fact]
    public void The_inspector_writes_a_debug_line_only_while_debug_logging_is_on()
    {
        using var scope = new ScriptScope();
        ScriptUtils.DebugInspector(42);
        global::Framework.Log.DebugLogEnabled = false;
        ScriptUtils.DebugInspector(43);

        Assert.Equal(["Debug 42"], scope.Log.Lines);
    }

    /// <summary>
    /// Overloads are picked by an exact match of parameter types, without widening: Ping takes
    /// nothing or an int, so asking for a long gives null. Asking for Three without its three types
    /// gives null as well.
    /// </summary>
    [Fact]
    public void Native_actions_call_the_public_method_with_exactly_their_parameter_types()
    {
        var target = new QsNativeTarget();

        ScriptUtils.CreateNativeAction(target, "Ping")!();
        ScriptUtils.CreateNativeAction<int>(target, "Ping")!(7);
        ScriptUtils.CreateNativeAction<string, bool>(target, "Count")!("ab", true);
        ScriptUtils.CreateNativeAction<int, string, float>(target, "Three")!(1, "b", 2.5f);

        Assert.Equal(["Ping()", "Ping(7)", "Three(1, b, 2.5)"], target.Calls);
        Assert.Null(ScriptUtils.CreateNativeAction(target, "Three"));
        Assert.Null(ScriptUtils.CreateNativeAction(target, "Missing"));
        Assert.Null(ScriptUtils.CreateNativeAction<long>(target, "Ping"));
        // Assert.Throws wants the exact type, so this also proves that the target's exception
        // arrives as thrown and not wrapped in a TargetInvocationException.
        Assert.Equal("native failure", Assert.Throws<InvalidOperationException>(ScriptUtils.CreateNativeAction(target, "Fail")!).Message);
    }

    [Fact]
    public void Components_are_found_and_added_by_type_name()
    {
        using var host = new ScriptHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);

        Assert.Null(ScriptUtils.GetComponent(parent, "QsProbe"));
        Component added = ScriptUtils.AddComponent(child.Transform, "QsProbe")!;
        Assert.IsType<QsProbe>(added);
        // The probe sits on the child only, so finding it from the parent proves that the search
        // goes down the hierarchy.
        Assert.Same(added, ScriptUtils.GetComponentInChildren(parent, "QsProbe"));
        Assert.Equal([added], ScriptUtils.GetComponentsInChildren(parent.Transform, "QsProbe"));
        Assert.Same(added, ScriptUtils.GetOrAddComponent(child, "QsProbe"));
        Assert.Equal([added], ScriptUtils.GetComponents(child, "QsProbe"));
        Assert.Empty(ScriptUtils.GetComponents(parent, "NoSuchTypeAnywhere"));
        Assert.Null(ScriptUtils.AddComponent(parent, "NoSuchTypeAnywhere"));

        // The component has to be gone before the next line, or GetOrAddComponent would hand back
        // the old one and the NotSame check would fail.
        EngineObject.DestroyImmediate(added);
        Component replacement = ScriptUtils.GetOrAddComponent(child, "QsProbe")!;
        Assert.NotSame(added, replacement);
        Assert.Same(replacement, ScriptUtils.GetOrAddComponent<QsProbe>(child));
    }
}
