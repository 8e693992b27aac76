/*
 * Pins down the contract of the reflection helper: reading and writing members through dotted
 * paths, casting text to a member's type, finding types by name, listing members and building
 * typed arrays. The nested types are the fixtures, and many tests reach them through strings such
 * as "child.name" or "sample.Label", so renaming a fixture or one of its members breaks tests
 * without a compile error. Each test builds the instances it needs, and the static members of
 * Sample are only read, so the tests do not depend on their order.
 */
using System.Globalization;
using System.Reflection;
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime.Reflection;

public class ReflectionHelperTests
{
    /// <summary>
    /// Has no member C, which the failure test relies on when it writes "Mode.C".
    /// </summary>
    public enum Mode
    {
        A,
        B,
    }

    public class Holder
    {
        public string name = "owner-name";
    }

    public class Sample
    {
        public static int Counter = 7;

        public static string Label => "static-label";

        /// <summary>
        /// Stays null in these tests, so a path through it meets a missing object halfway.
        /// </summary>
        public Holder? owner;
        public Holder child = new();
        public bool flag;
        public Mode mode;
        public float ratio;
        /// <summary>
        /// Private, so a path reaches it only when the helper's last argument is true.
        /// </summary>
        private int secret = 3;

        public int ReadOnlyValue => secret;

        /// <summary>
        /// Has no getter, which is why the member listing must leave it out although the property
        /// itself is public.
        /// </summary>
        public int WriteOnly
        {
            set => secret = value;
        }

        /// <summary>
        /// The getter throws on each read, to show that the helper swallows the exception.
        /// </summary>
        public int Throwing => throw new InvalidOperationException("boom");

        public int Method() => secret;
    }

    /// <summary>
    /// Declares nothing of its own, so a static member found through this name could only be an
    /// inherited one.
    /// </summary>
    public class Derived : Sample;

    [Fact]
    public void GetReflectionValue_follows_paths()
    {
        var sample = new Sample();
        Assert.Equal("owner-name", ReflectionHelper.GetReflectionValue(sample, "child.name", false));
        // A null member falls back to a type of that name; there is no type "owner", so the path ends with null.
        Assert.Null(ReflectionHelper.GetReflectionValue(sample, "owner.name", false));
        Assert.Null(ReflectionHelper.GetReflectionValue(sample, "secret", false));
        Assert.Equal(3, ReflectionHelper.GetReflectionValue(sample, "secret", true));
    }

    /// <summary>
    /// With a null target the first path segment is taken as a type name, matched without regard to
    /// case. "derived.Counter" gives null because Counter is declared on Sample and inherited
    /// statics are not searched.
    /// </summary>
    [Theory]
    [InlineData("sample.Label", "static-label")]
    [InlineData("SAMPLE.Counter", 7)]
    [InlineData("derived.Counter", null)]
    public void GetReflectionValue_from_a_class_name_reads_its_own_static_members(string path, object? expected)
    {
        Assert.Equal(expected, ReflectionHelper.GetReflectionValue(null, path, false));
    }

    [Theory]
    [InlineData("flag", "on", true)]
    [InlineData("flag", "checked", true)]
    [InlineData("flag", "1", true)]
    [InlineData("flag", "True", false)]
    [InlineData("mode", "B", Mode.B)]
    [InlineData("mode", "Mode.B", Mode.B)]
    [InlineData("ratio", "0.25", 0.25f)]
    public void SetReflectionValue_converts_text(string member, string text, object expected)
    {
        // The flag starts as true so that the "True" row proves a write: that text is not among
        // the accepted words and turns the flag to false, while the call still reports success.
        var sample = new Sample { flag = true };
        Assert.True(ReflectionHelper.SetReflectionValue(sample, member, text, false));
        Assert.Equal(expected, ReflectionHelper.GetReflectionValue(sample, member, false) ?? false);
    }

    [Fact]
    public void SetReflectionValue_is_culture_independent()
    {
        // French writes a decimal comma, so parsing "1.5" by the current culture would not give
        // 1.5.
        using var culture = new CultureScope(new CultureInfo("fr-FR"));
        var sample = new Sample();
        Assert.True(ReflectionHelper.SetReflectionValue(sample, "ratio", "1.5", false));
        Assert.Equal(1.5f, sample.ratio);
    }

    [Fact]
    public void SetReflectionValue_failures()
    {
        var sample = new Sample();
        // An unknown member, a null in the middle of the path and a null target with no type name
        // to start from are reported by returning false.
        Assert.False(ReflectionHelper.SetReflectionValue(sample, "missing", "x", false));
        Assert.False(ReflectionHelper.SetReflectionValue(sample, "owner.name", "x", false));
        Assert.False(ReflectionHelper.SetReflectionValue(null, "flag", "on", false));
        Assert.True(ReflectionHelper.SetReflectionValue(sample, "child.name", "renamed", false));
        Assert.Equal("renamed", sample.child.name);
        // A member that is found but cannot take the value throws instead of returning false: an
        // unknown enum name gives InvalidCastException, a property without a setter
        // NullReferenceException. Callers cannot rely on the return value alone.
        Assert.Throws<InvalidCastException>(() => ReflectionHelper.SetReflectionValue(sample, "mode", "Mode.C", false));
        Assert.Throws<NullReferenceException>(() => ReflectionHelper.SetReflectionValue(sample, "ReadOnlyValue", "4", false));
    }

    [Fact]
    public void CastPropertyValue_special_cases()
    {
        Assert.Null(ReflectionHelper.CastPropertyValue(typeof(int), ""));
        // Without a target type the result is null, not an exception.
        Assert.Null(ReflectionHelper.CastPropertyValue(null, "1"));
        Assert.Equal(new Uri("https://example.org/a"), ReflectionHelper.CastPropertyValue(typeof(Uri), "https://example.org/a"));
        Assert.Equal('x', ReflectionHelper.CastPropertyValue(typeof(char), "x"));
        // The parse error reaches the caller as FormatException, not wrapped in another exception.
        Assert.Throws<FormatException>(() => ReflectionHelper.CastPropertyValue(typeof(int), "abc"));
    }

    [Fact]
    public void GetType_tries_the_core_module_then_partial_names()
    {
        Assert.Equal(typeof(ConvertAny), ReflectionHelper.GetType("Framework.Helpers.ConvertAny"));
        Assert.Equal(typeof(string), ReflectionHelper.GetType("System.String"));
        // This name lacks the namespace and differs in case, so an exact lookup cannot find it and
        // the looser search has to.
        Assert.Equal(typeof(ConvertAny), ReflectionHelper.GetType("convertany"));
        Assert.Null(ReflectionHelper.GetType("NoSuchTypeAnywhere"));
    }

    [Fact]
    public void GetFieldOrPropertyValue_turns_failures_into_the_text_null()
    {
        var sample = new Sample();
        // A method has no value to read and the throwing getter fails, and both give the
        // four-letter text "null". An instance field read without an instance gives a real null
        // reference, so the two outcomes must be told apart.
        Assert.Equal("null", ReflectionHelper.GetFieldOrPropertyValue(typeof(Sample).GetMethod("Method")!, sample));
        Assert.Equal("null", ReflectionHelper.GetFieldOrPropertyValue(typeof(Sample).GetProperty("Throwing")!, sample));
        Assert.Null(ReflectionHelper.GetFieldOrPropertyValue(typeof(Sample).GetField("flag")!, null));
        Assert.Equal(7, ReflectionHelper.GetFieldOrPropertyValue(typeof(Sample).GetField("Counter")!, null));
    }

    [Fact]
    public void GetObjectFieldValue_case_rule()
    {
        var owner = new Holder();
        // The last argument asks for an exact match of case; with true, "NAME" no longer finds the
        // field name.
        Assert.Equal("owner-name", ReflectionHelper.GetObjectFieldValue(owner, "NAME", false));
        Assert.Null(ReflectionHelper.GetObjectFieldValue(owner, "NAME", true));
    }

    [Fact]
    public void GetMembers_leaves_out_properties_without_a_public_getter_and_excluded_attributes()
    {
        // Method is dropped by the member type mask, WriteOnly by the getter rule. The null last
        // argument means that no attribute is excluded.
        List<MemberInfo> members = ReflectionHelper.GetMembers(typeof(Sample), BindingFlags.Public | BindingFlags.Instance,
            MemberTypes.Field | MemberTypes.Property, null);
        List<string> names = members.Select(m => m.Name).ToList();
        Assert.Contains("ReadOnlyValue", names);
        Assert.DoesNotContain("WriteOnly", names);
        Assert.DoesNotContain("Method", names);

        List<MemberInfo> filtered = ReflectionHelper.GetMembers(typeof(Marked), BindingFlags.Public | BindingFlags.Instance,
            MemberTypes.Field, [typeof(ObsoleteAttribute)]);
        Assert.Equal(["kept"], filtered.Select(m => m.Name));
    }

    /// <summary>
    /// Two public fields that differ only in the attribute, so the exclusion list alone decides
    /// which one is returned.
    /// </summary>
    public class Marked
    {
        public int kept;

        [Obsolete]
        public int dropped;
    }

    [Fact]
    public void ConvertToTypedArray_makes_an_array_of_the_element_type()
    {
        Array ints = ReflectionHelper.ConvertToTypedArray([1, 2, 3], typeof(int));
        // IsType demands exactly int[], so an object[] holding the same numbers would fail.
        Assert.Equal(new[] { 1, 2, 3 }, Assert.IsType<int[]>(ints));
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => ReflectionHelper.ConvertToTypedArray(null!, typeof(int))).ParamName);
        // The element type object is refused even though the number would fit in it, and the
        // exception names the parameter "type".
        Assert.Equal("type", Assert.Throws<ArgumentException>(() => ReflectionHelper.ConvertToTypedArray([1], typeof(object))).ParamName);
        Assert.Throws<InvalidCastException>(() => ReflectionHelper.ConvertToTypedArray(["x"], typeof(int)));
    }

    /// <summary>
    /// Serves only for its signature, which the test below inspects through reflection.
    /// </summary>
    private static void Variadic(int first, params string[] rest)
    {
    }

    [Fact]
    public void IsParams_tells_a_params_parameter()
    {
        // Both flags are needed because the method is private and static; a plain GetMethod call
        // would return null.
        ParameterInfo[] parameters = typeof(ReflectionHelperTests).GetMethod(nameof(Variadic), BindingFlags.NonPublic | BindingFlags.Static)!.GetParameters();
        Assert.False(ReflectionHelper.IsParams(parameters[0]));
        Assert.True(ReflectionHelper.IsParams(parameters[1]));
    }
}
