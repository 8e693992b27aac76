/*
 * Tests how a ProxyWrapper record obtains its proxy: the record's ProxyData kind is matched to a
 * template class found in the modules that AssemblyHelper.AssemblySource returns. The nested
 * records cover a kind with a template, a kind without one and no kind, while GrowingModule and
 * TemplateOfKind imitate a run-time module that gains a template late. The search tests replace
 * the static AssemblySource, call ProxyDataFactory.SearchAhead, change what the source yields, and
 * only then build the first record. That order matters, because they check that the module list at
 * the first proxy decides the result.
 */
using System.Reflection;
using Framework.Data;
using Framework.Helpers;
using Framework.SaveManagement;
using QuilData;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data;

public class ProxyDataTests
{
    /// <summary>
    /// Building this record throws unless a test supplies a template for ParseObject, since the
    /// lookup happens during construction.
    /// </summary>
    [ProxyData(ProxyDataType.ParseObject)]
    public sealed class ParseRecord : ProxyWrapper
    {
        public ParseRecord()
            : base(null, null)
        {
        }
    }

    [ProxyData(ProxyDataType.SaveObject)]
    public sealed class SavedRecord : ProxyWrapper
    {
        public SavedRecord(Type[]? types, object?[]? values)
            : base(types, values)
        {
        }

        public float Speed
        {
            get => GetProperty<float>("Speed");
            set => SetProperty("Speed", value);
        }

        public string? Label => GetProperty<string>("Label");
    }

    /// <summary>
    /// Without a ProxyData attribute the record gets no proxy, so its property setter has nowhere
    /// to store a value.
    /// </summary>
    public sealed class Unproxied : ProxyWrapper
    {
        public Unproxied()
            : base(null, null)
        {
        }

        public int Count
        {
            get => GetProperty<int>("Count");
            set => SetProperty("Count", value);
        }
    }

    public sealed class Row : GameData
    {
    }

    /// <summary>
    /// The rows are: framework present throughout, so a proxy is made; absent during the search but
    /// back at the first proxy, so it is still made; present during the search but gone at the
    /// first proxy, so building fails. An early search result therefore must not outlive the module
    /// it came from.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Templates_searched_ahead_are_those_of_the_modules_loaded_at_the_first_proxy(
        bool frameworkLoadedAfterSearch, bool frameworkGoneAtFirstProxy, bool proxied)
    {
        using var fixture = new DataFixture();
        // The platform's own list (its array is of the runtime's module class, not of Assembly).
        Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
        Assembly framework = typeof(ProxyDataFactory).Assembly;
        Assembly[] withoutFramework = loaded.Where(module => module != framework).ToArray();

        AssemblyHelper.AssemblySource = () => frameworkLoadedAfterSearch ? withoutFramework : loaded;
        // Must run between the two assignments of AssemblySource, so that the early search and the
        // first proxy can see different module lists.
        ProxyDataFactory.SearchAhead();
        AssemblyHelper.AssemblySource = () => frameworkGoneAtFirstProxy ? withoutFramework : loaded;

        if (proxied)
        {
            Assert.IsType<SaveObjectProxy>(new SavedRecord(null, null).GetProxy());
        }
        else
        {
            // The exception comes from the constructor itself, so no GetProxy call is needed to
            // provoke it.
            Assert.Equal("Failed to find proxy data with id SaveObject",
                Assert.Throws<ArgumentException>(() => new SavedRecord(null, null)).Message);
        }
    }

    [Fact]
    public void A_template_a_module_made_at_run_time_gains_after_the_search_ahead_is_found_at_the_first_proxy()
    {
        using var fixture = new DataFixture();
        var emitted = new GrowingModule();
        Assembly[] loaded = [.. AppDomain.CurrentDomain.GetAssemblies(), emitted];
        AssemblyHelper.AssemblySource = () => loaded;
        ProxyDataFactory.SearchAhead();

        // The module had no types when SearchAhead ran. SaveObjectProxy is reused here but
        // presented as serving ParseObject, a kind that otherwise has no template, so a proxy can
        // only come from this late addition.
        emitted.Types.Add(new TemplateOfKind(typeof(SaveObjectProxy), ProxyDataType.ParseObject));

        Assert.IsType<SaveObjectProxy>(new ParseRecord().GetProxy());
    }

    /// <summary>A module made at run time, whose types are the ones added to it so far.</summary>
    private sealed class GrowingModule : Assembly
    {
        public List<Type> Types { get; } = new();

        /// <summary>
        /// Marks the module as one whose type list may still grow, which is the situation the test
        /// sets up.
        /// </summary>
        public override bool IsDynamic => true;

        public override string FullName => "Growing, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

        public override AssemblyName GetName() => new(FullName);

        /// <summary>
        /// Copies the list on each call, so a later search sees types added since the previous one.
        /// </summary>
        public override Type[] GetTypes() => [.. Types];
    }

    /// <summary>A template class that declares the kind it serves as <paramref name="kind"/>.</summary>
    private sealed class TemplateOfKind(Type template, ProxyDataType kind) : TypeDelegator(template)
    {
        /// <summary>
        /// TypeDelegator forwards the other type queries to the wrapped class; only the answers
        /// about the template attribute are replaced, here and in GetCustomAttributes, and the two
        /// must agree.
        /// </summary>
        public override bool IsDefined(Type attributeType, bool inherit) =>
            attributeType == typeof(ProxyDataTemplateAttribute) || base.IsDefined(attributeType, inherit);

        /// <summary>
        /// The array is created as Attribute[] although the return type is object[], so a caller
        /// that casts the result back to Attribute[] succeeds; a real object[] would fail that
        /// cast.
        /// </summary>
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
            attributeType == typeof(ProxyDataTemplateAttribute) ? new Attribute[] { new ProxyDataTemplateAttribute(kind) } : base.GetCustomAttributes(attributeType, inherit);
    }

    [Fact]
    public void Rows_and_records_that_name_no_kind_have_no_proxy_and_read_defaults()
    {
        using var fixture = new DataFixture();
        var record = new Unproxied { Count = 5 };

        Assert.Null(new Row().GetProxy());
        Assert.Null(record.GetProxy());
        // The 5 given in the initialiser is dropped for lack of a proxy, and the getter falls back
        // to the default of int.
        Assert.Equal(0, record.Count);
    }

    [Fact]
    public void A_kind_without_a_template_cannot_be_built()
    {
        using var fixture = new DataFixture();

        var error = Assert.Throws<ArgumentException>(() => new ParseRecord());

        Assert.Equal("Failed to find proxy data with id ParseObject", error.Message);
    }

    [Fact]
    public void The_template_constructor_is_chosen_by_its_exact_parameter_types()
    {
        using var fixture = new DataFixture();

        var named = new SavedRecord([typeof(string)], ["Garage"]);
        // The constructor is matched on the type array: string finds one that sets Storage, while
        // int matches none and is reported instead of being converted.
        var missing = Assert.Throws<InvalidOperationException>(() => new SavedRecord([typeof(int)], [3]));

        Assert.Equal("Garage", ((SaveData)named.GetProxy()!).Storage);
        Assert.Equal("Failed to find a ctor for proxy data " + typeof(SaveObjectProxy), missing.Message);
    }

    [Fact]
    public void Proxied_properties_read_defaults_until_set_and_refuse_values_of_another_type()
    {
        using var fixture = new DataFixture();
        var record = new SavedRecord(null, null);

        Assert.Equal(0f, record.Speed);
        Assert.Null(record.Label);
        record.Speed = 2.5f;
        Assert.Equal(2.5f, record.Speed);
        // Two records of one kind must not share a proxy, or setting Speed on one would change the
        // other.
        Assert.NotSame(record.GetProxy(), new SavedRecord(null, null).GetProxy());
        // Writing through the proxy bypasses the typed property, so the wrong type is accepted
        // here and is refused only when Label casts it on reading.
        record.GetProxy()!.SetProperty("Label", new object());
        Assert.Throws<InvalidCastException>(() => record.Label);
    }

    [Fact]
    public void A_basic_proxy_keeps_the_last_value_of_a_key()
    {
        var proxy = new BasicProxy();
        Assert.Null(proxy.GetProperty("k"));

        proxy.SetProperty("k", 1);
        // The key held an int, so this also shows that the type of a stored value may change.
        proxy.SetProperty("k", "two");

        Assert.Equal("two", proxy.GetProperty("k"));
    }
}
