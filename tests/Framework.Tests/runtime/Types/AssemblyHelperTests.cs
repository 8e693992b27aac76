/*
 * Tests the lookup of types by name, parent and attribute, the detectors that choose which modules
 * to search, and the ModuleReach check that tells whether one module can refer to another. Several
 * tests set AssemblyHelper.AssemblySource to a fixed list of small modules from FakeModules, so
 * that search order and failures are under control. AssemblySource and LastAssembly are static and
 * outlive a test, so Dispose calls FrameworkState.ResetForTests after each one. The nested types
 * are search targets for the tests that scan this assembly.
 */
using System.Reflection;
using Framework.Core;
using Framework.Helpers;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.Types;

public sealed class AssemblyHelperTests : IDisposable
{
    /// <summary>
    /// Tests compare the complete list of types assignable to IShape in this assembly, so adding
    /// another implementation anywhere in it changes the expected results.
    /// </summary>
    public interface IShape;

    public abstract class ShapeBase : IShape;

    public class Square : ShapeBase;

    /// <summary>
    /// An open generic type cannot be created without its type argument, so the concrete filter
    /// leaves it out although it is not abstract.
    /// </summary>
    public class Circle<T> : ShapeBase;

    [Serializable]
    public class Marked;

    public void Dispose() => FrameworkState.ResetForTests();

    private static string? ModuleOf(Type? type) => type?.Assembly.GetName().Name;

    [Fact]
    public void GetAssembly_needs_a_comma_after_the_name()
    {
        // A full name reads "TessaroFramework-Core, Version=...". The match includes the comma
        // that ends the simple name, so a mere prefix of that name finds nothing.
        Assert.Null(AssemblyHelper.GetAssembly("TessaroFramework"));
        Assert.Same(typeof(TypeHelper).Assembly, AssemblyHelper.GetAssembly("TessaroFramework-Core"));
    }

    [Fact]
    public void FindType_prefers_the_later_module_and_remembers_it()
    {
        Assembly first = FakeModules.Dynamic("ClashFirst", "Clash.Thing", "Clash.OnlyFirst");
        Assembly second = FakeModules.Dynamic("ClashSecond", "Clash.Thing");
        AssemblyHelper.AssemblySource = () => [first, second];

        // Modules are searched from the last to the first, so ClashSecond answers for a name that
        // both define.
        Assert.Equal("ClashSecond", ModuleOf(AssemblyHelper.FindType("Clash.Thing")));
        Assert.Same(second, AssemblyHelper.LastAssembly);
        Assert.Equal("ClashFirst", ModuleOf(AssemblyHelper.FindType("Clash.OnlyFirst")));

        // The remembered module answers first, even for a name the later module also knows.
        Assert.Equal("ClashFirst", ModuleOf(AssemblyHelper.FindType("Clash.Thing")));
    }

    [Fact]
    public void FindType_after_a_miss_remembers_the_first_module()
    {
        Assembly first = FakeModules.Dynamic("MissFirst", "Miss.A");
        Assembly second = FakeModules.Dynamic("MissSecond", "Miss.B");
        AssemblyHelper.AssemblySource = () => [first, second];
        Assert.Null(AssemblyHelper.FindType("Nothing.Here"));
        // The search runs back to front and remembers the module it visited last, even though
        // nothing matched there.
        Assert.Same(first, AssemblyHelper.LastAssembly);
    }

    [Fact]
    public void FindType_by_partial_name_ignoring_case_skipping_excluded_modules()
    {
        Assembly tool = FakeModules.Dynamic("ToolModule", "Tool.SystemCore");
        Assembly game = FakeModules.Dynamic("Game", "Game.Logic.SystemCore");
        AssemblyHelper.AssemblySource = () => [game, tool];
        // The tool module stands last in the list and would answer first; excluding it lets the
        // game module answer.
        Assert.Equal("Game.Logic.SystemCore", AssemblyHelper.FindType("systemcore", name => name == "ToolModule")!.FullName);
        // The game module's answer just before does not give it priority here: without the filter
        // the later module wins again.
        Assert.Equal("Tool.SystemCore", AssemblyHelper.FindType("systemcore")!.FullName);
    }

    [Fact]
    public void FindType_logs_a_failing_module_and_goes_on()
    {
        using var log = new CapturedLog();
        Assembly good = FakeModules.Dynamic("GoodModule", "Good.Found");
        // The broken module stands last and is therefore asked first. Its exception is logged and
        // the search goes on to GoodModule.
        AssemblyHelper.AssemblySource = () => [good, new FakeModules.Broken("BrokenModule")];
        Assert.NotNull(AssemblyHelper.FindType("Good.Found"));
        Assert.Contains(log.Lines, line => line.StartsWith("Exception raised while finding type for Good.Found"));
    }

    [Fact]
    public void GetTypeByParent_concrete_filter()
    {
        Assembly here = typeof(AssemblyHelperTests).Assembly;
        List<Type> all = AssemblyHelper.GetTypeByParent<IShape>(here);
        // Without the filter the sought parent itself is part of the result, next to abstract and
        // open generic types.
        Assert.Equal([typeof(Circle<>), typeof(IShape), typeof(ShapeBase), typeof(Square)], all.OrderBy(t => t.Name));
        Assert.Equal([typeof(Square)], AssemblyHelper.GetTypeByParent<IShape>(here, true));
        Assert.Contains(typeof(IShape), AssemblyHelper.GetTypeByParent<IShape>());
    }

    [Fact]
    public void Partly_loaded_module_counts_for_the_helper_but_not_for_the_detector()
    {
        using var log = new CapturedLog();
        var broken = new FakeModules.PartlyBroken("HalfModule", typeof(Square));
        // A ReflectionTypeLoadException carries the types that did load, with null in place of
        // each failed one. TryGetTypes hands that array on with its null, so callers have to skip
        // such entries; for a module that cannot list anything it returns an empty result.
        Assert.Equal([typeof(Square), null], AssemblyHelper.TryGetTypes(broken));
        Assert.Empty(AssemblyHelper.TryGetTypes(new FakeModules.Broken("NoModule")));
        Assert.Equal([typeof(Square)], AssemblyHelper.GetTypeByParent<ShapeBase>(broken));

        AssemblyHelper.AssemblySource = () => [broken];
        // The detector treats the same partial failure as a complete one: it returns no types and
        // logs one line with the module's full name and the exception message.
        var detector = new TypeDetector(new AssemblyDetector());
        Assert.Empty(detector.GetTypeByParent<ShapeBase>(false));
        Assert.StartsWith(broken.FullName + "::Some types failed", Assert.Single(log.Lines));
    }

    [Fact]
    public void GetTypeByAttribute_finds_marked_types_with_parent_filter()
    {
        Assembly here = typeof(AssemblyHelperTests).Assembly;
        Assert.Contains(typeof(Marked), AssemblyHelper.GetTypeByAttribute(here, typeof(SerializableAttribute)));
        // Marked carries the attribute but does not implement IShape, so the parent filter removes
        // it.
        Assert.Empty(AssemblyHelper.GetTypeByAttribute(here, typeof(SerializableAttribute), typeof(IShape)));
    }

    /// <summary>
    /// Inherited = true lets TaggedChild count as tagged although only its base class declares the
    /// attribute.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = true)]
    public sealed class TagAttribute : Attribute;

    [Tag]
    public class Tagged;

    public class TaggedChild : Tagged;

    [Fact]
    public void The_searches_over_all_modules_skip_the_platform_only_for_the_application_s_own_types()
    {
        // An application attribute, also when inherited, and an application base type are found ...
        List<Type> tagged = AssemblyHelper.GetTypeByAttribute(typeof(TagAttribute));
        Assert.Equal([typeof(Tagged), typeof(TaggedChild)], tagged.OrderBy(t => t.Name));
        Assert.Equal([typeof(Square)], AssemblyHelper.GetTypeByParent<ShapeBase>(true));
        // ... and the platform's own attribute and base type are still searched in the platform's modules.
        Assert.Contains(typeof(string), AssemblyHelper.GetTypeByAttribute(typeof(SerializableAttribute)));
        Assert.Contains(typeof(ArgumentNullException), AssemblyHelper.GetTypeByParent<ArgumentException>(true));
    }

    [Fact]
    public void A_module_reaches_another_only_through_its_references()
    {
        Assembly sample = typeof(Sample.BrambleManager).Assembly;
        Assembly framework = typeof(AssemblyHelper).Assembly;
        Assembly engine = typeof(Tessaro.Engine.SceneObject).Assembly;
        Assembly protobuf = typeof(Google.Protobuf.CodedOutputStream).Assembly;
        // Secures the premise of the protobuf check below: the sample has no direct reference to
        // it, so a positive answer there proves that references are followed through other
        // modules.
        Assert.DoesNotContain(sample.GetReferencedAssemblies(), name => name.Name == protobuf.GetName().Name);

        Assert.True(ModuleReach.CanReach(sample, framework));
        Assert.True(ModuleReach.CanReach(sample, protobuf));
        // References lead one way only. The engine, protobuf and the core library do not refer to
        // the framework, so they cannot contain types built on it.
        Assert.False(ModuleReach.CanReach(engine, framework));
        Assert.False(ModuleReach.CanReach(protobuf, framework));
        Assert.False(ModuleReach.CanReach(typeof(string).Assembly, framework));
        // The platform's own types may be reached from anywhere; modules whose references cannot be read are searched.
        Assert.True(ModuleReach.CanReach(engine, typeof(string).Assembly));
        Assert.True(ModuleReach.CanReach(FakeModules.Dynamic("ReachDynamic", "Reach.A"), framework));
        Assert.True(ModuleReach.CanReach(new FakeModules.Broken("ReachBroken"), framework));

        // The searches still find the classes of every module that reaches the sought one.
        List<Type> saved = new TypeDetector(new AssemblyDetector()).GetTypeByParent<global::Framework.SaveManagement.SaveData>(true);
        Assert.Contains(typeof(Sample.BrambleManager), saved);
        Assert.Contains(typeof(global::Framework.Player.QLUserData), saved);
    }

    [Fact]
    public void Detector_leaves_out_system_and_excluded_modules()
    {
        // Given these lists, the detector also drops the platform's core library, which neither
        // list names, while the one built without arguments keeps it. The entry "xunit" removes
        // every module whose name starts with it.
        var selective = new AssemblyDetector(["Tessaro.Engine"], ["xunit"]);
        List<string?> names = selective.Assemblies.Select(a => a.GetName().Name).ToList();
        Assert.Contains("TessaroFramework-Core", names);
        Assert.DoesNotContain("System.Private.CoreLib", names);
        Assert.DoesNotContain("Tessaro.Engine", names);
        Assert.DoesNotContain(names, n => n!.StartsWith("xunit"));
        Assert.Contains(typeof(object).Assembly, new AssemblyDetector().Assemblies);
    }

    [Fact]
    public void TypeDetector_current_set_to_none_restores_the_default()
    {
        // Current is static, so the reset stands in finally: a failed assertion must not leave the
        // custom detector to later tests.
        try
        {
            var custom = new TypeDetector(new AssemblyDetector(null, null));
            TypeDetector.Current = custom;
            Assert.Same(custom, TypeDetector.Current);
            TypeDetector.Current = null;
            Assert.Same(TypeDetector.Default, TypeDetector.Current);
        }
        finally
        {
            TypeDetector.ResetForTests();
        }
    }
}
