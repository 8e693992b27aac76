/*
 * Tests the reflection helpers that read attributes, tell static members from instance ones, give
 * a member's type and find methods by attribute. The nested Host and SubHost classes are the
 * subjects: their members cover the cases, such as a private method, a static one, an override and
 * a property with only a setter. The tests fetch members by name or scan a whole type and compare
 * the results, so renaming a member or changing its attribute text here breaks them.
 */
using System.Reflection;
using Framework.Helpers;

namespace Tessaro.Framework.Tests.runtime.Reflection;

public class MemberInfoHelperTests
{
    /// <summary>
    /// AllowMultiple lets OnLoad carry two of these, which tests that the method search still
    /// yields that method once.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method | AttributeTargets.Field, Inherited = true, AllowMultiple = true)]
    public sealed class LoadAttribute(string name) : Attribute
    {
        public string Name = name;
    }

    public class Animal;

    public class Dog : Animal;

    public class Host
    {
        [Load("field")]
        public int marked;

        private static int store;

        /// <summary>
        /// With no getter, both its type and whether it is static have to be found without one.
        /// </summary>
        public static int SetterOnly
        {
            set => store = value;
        }

        public event Action? Changed;

        [Load("first")]
        [Load("second")]
        public void OnLoad(Animal animal)
        {
        }

        [Load("dog")]
        public void OnDog(Dog dog)
        {
        }

        /// <summary>
        /// Found when Host itself is scanned, but not through SubHost, since reflection does not
        /// return private methods of a base class.
        /// </summary>
        [Load("private")]
        private void Hidden()
        {
        }

        /// <summary>
        /// Carries the attribute but is static, so the method search must leave it out.
        /// </summary>
        [Load("static")]
        public static void Never()
        {
        }

        public virtual void Overridden()
        {
        }

        internal void Raise() => Changed?.Invoke();

        internal static int Stored => store;
    }

    public class SubHost : Host
    {
        /// <summary>
        /// The base method has no attribute, so a match on SubHost can come only from this one.
        /// </summary>
        [Load("override")]
        public override void Overridden()
        {
        }
    }

    [Fact]
    public void Attributes_are_read_and_tested_on_members()
    {
        FieldInfo field = typeof(Host).GetField("marked")!;
        Assert.Equal("field", MemberInfoHelper.GetAttribute<LoadAttribute, FieldInfo>(field)!.Name);
        // A null member gives null rather than an exception.
        Assert.Null(MemberInfoHelper.GetAttributes<LoadAttribute, FieldInfo>(null));
        Assert.True(MemberInfoHelper.HasAttribute(field, typeof(LoadAttribute)));
        // One matching type in the list is enough, even when another is missing.
        Assert.True(MemberInfoHelper.HasAnyAttribute(field, typeof(ObsoleteAttribute), typeof(LoadAttribute)));
        Assert.False(MemberInfoHelper.HasAnyAttribute(field, typeof(ObsoleteAttribute)));
    }

    [Fact]
    public void IsStatic_and_member_types()
    {
        Assert.True(MemberInfoHelper.IsStatic(typeof(Host).GetProperty("SetterOnly")!));
        Assert.False(MemberInfoHelper.IsStatic(typeof(Host).GetField("marked")!));
        Assert.True(MemberInfoHelper.IsStatic(typeof(Host).GetMethod("Never")!));
        EventInfo changed = typeof(Host).GetEvent("Changed")!;
        // Events are rejected with an exception instead of being reported as static or not.
        Assert.Equal("Event is not handled by this function", Assert.Throws<NotImplementedException>(() => MemberInfoHelper.IsStatic(changed)).Message);
        Assert.Equal(typeof(int), MemberInfoHelper.GetFieldOrPropertyType(typeof(Host).GetProperty("SetterOnly")!));
        MethodInfo method = typeof(Host).GetMethod("OnLoad")!;
        // A method has neither a field nor a property type, so the helper throws and names the
        // member kind.
        Assert.Equal("Member type 'Method' is not valid.", Assert.Throws<ArgumentException>(() => MemberInfoHelper.GetFieldOrPropertyType(method)).Message);
    }

    [Fact]
    public void GetMethodByAtttribute_instance_methods_with_their_own_attribute()
    {
        var names = TypeHelper.GetMethodByAtttribute<LoadAttribute>(typeof(Host)).Select(p => p.Value2.Name).OrderBy(n => n).ToList();
        // OnLoad appears once, with the first of its two attributes. The static Never is absent,
        // while the private method is included.
        Assert.Equal(["dog", "first", "private"], names);

        // Private methods of base classes are not seen; the override's own attribute counts.
        var sub = TypeHelper.GetMethodByAtttribute<LoadAttribute>(typeof(SubHost)).Select(p => p.Value1.Name).OrderBy(n => n).ToList();
        Assert.Equal(["OnDog", "OnLoad", "Overridden"], sub);
    }

    [Fact]
    public void GetMethodByAtttribute_parameter_types_must_match_exactly()
    {
        var dogOnly = TypeHelper.GetMethodByAtttribute<LoadAttribute>(typeof(Host), [typeof(Dog)]);
        // OnLoad takes an Animal, and a Dog could be passed to it, but the search compares exact
        // types, so only OnDog matches.
        Assert.Equal("OnDog", Assert.Single(dogOnly).Value1.Name);
        // The number of parameters must match too: an extra int leaves nothing.
        Assert.Empty(TypeHelper.GetMethodByAtttribute<LoadAttribute>(typeof(Host), [typeof(Dog), typeof(int)]));
    }
}
