/*
 * Checks that the inspector attributes keep their constructor arguments and named settings, and
 * that whatever is left unset has its default. The attributes are read back by reflection from the
 * fields of Marked, except ButtonAttribute, which is constructed directly.
 */
using System.Reflection;
using Framework.Core;

namespace Tessaro.Framework.Tests.runtime.Attributes;

public class InspectorAttributeTests
{
    /// <summary>
    /// Only carries the attributes and is never instantiated. Its fields must stay public, because
    /// GetField with a name alone finds public members only.
    /// </summary>
    public sealed class Marked
    {
        [ConditionalHide("enabled", true, ConditionalSourceField2 = "other", InverseSourceField2 = true)]
        public int hidden;

        [ConditionalHelpBox("enabled", "Careful", ConditionalHelpBoxAttribute.MessageType.Warning, true)]
        public int boxed;

        [MinMaxSlider(1, 5)]
        public float range;

        [ResourcesValidator]
        public string? path;
    }

    [Fact]
    public void Constructors_store_their_arguments_other_fields_keep_their_defaults()
    {
        var hide = typeof(Marked).GetField("hidden")!.GetCustomAttribute<ConditionalHideAttribute>()!;
        // Inverse is not set on the field, so false here is the default; the other four values
        // come from the declaration.
        Assert.Equal(("enabled", true, false, "other", true), (hide.ConditionalSourceField, hide.HideInInspector, hide.Inverse, hide.ConditionalSourceField2, hide.InverseSourceField2));

        var box = typeof(Marked).GetField("boxed")!.GetCustomAttribute<ConditionalHelpBoxAttribute>()!;
        Assert.Equal(("enabled", "Careful", ConditionalHelpBoxAttribute.MessageType.Warning, true, ""), (box.ConditionalSourceField, box.messageText, box.type, box.Inverse, box.ConditionalSourceField2));

        var slider = typeof(Marked).GetField("range")!.GetCustomAttribute<MinMaxSliderAttribute>()!;
        // The declaration passes only 1 and 5, so useSlider is true by default.
        Assert.Equal((1f, 5f, true), (slider.min, slider.max, slider.useSlider));

        Assert.Equal("", typeof(Marked).GetField("path")!.GetCustomAttribute<ResourcesValidatorAttribute>()!.pathPrefix);
        Assert.Equal(("Run", true), (new ButtonAttribute("Run", true).methodName, new ButtonAttribute("Run", true).mini));
        Assert.Equal(3, (int)ConditionalHelpBoxAttribute.MessageType.Error);
    }
}
