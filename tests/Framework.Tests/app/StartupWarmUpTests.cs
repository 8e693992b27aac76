using System.Reflection;
using Framework.Core;
using Framework.Player;

namespace Tessaro.Framework.Tests.app;

public class StartupWarmUpTests
{
    [Fact]
    public void A_class_whose_attributes_cannot_be_read_is_skipped_and_the_warm_up_goes_on()
    {
        var unreadable = new UnreadableAttributes(typeof(QLUserData.InstallData));

        StartupWarmUp.PrepareStoredClasses([unreadable, typeof(QLUserData)]);

        Assert.True(unreadable.Asked);
    }

    /// <summary>A saved class whose attributes fail to read, as one with an attribute from a missing module does.</summary>
    private sealed class UnreadableAttributes(Type type) : TypeDelegator(type)
    {
        public bool Asked { get; private set; }

        public override bool IsDefined(Type attributeType, bool inherit)
        {
            Asked = true;
            throw new FileNotFoundException("Could not load file or assembly 'Missing.Sdk, Version=1.0.0.0'.");
        }
    }
}
