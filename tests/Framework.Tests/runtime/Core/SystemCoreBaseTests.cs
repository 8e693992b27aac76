/*
 * Checks how SystemCoreBase derives its flags from a platform and an editor switch: WebGL outside
 * the editor uses compressed assets and gives up blocking and threading, while WebGL inside the
 * editor gets the same flags as Linux and Android.
 */
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime.Core;

public class SystemCoreBaseTests
{
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, true, true)]
    [InlineData(RuntimePlatform.Android, false, false, true, true)]
    [InlineData(RuntimePlatform.WebGLPlayer, false, true, false, false)]
    [InlineData(RuntimePlatform.WebGLPlayer, true, false, true, true)]
    public void Platform_flags_follow_the_platform_and_the_editor(RuntimePlatform platform, bool editor, bool compressed, bool block, bool threading)
    {
        var flags = new SystemCoreBase(platform, editor);
        Assert.Equal(compressed, flags.UseCompressedAssets);
        Assert.Equal(block, flags.AllowThreadBlock);
        Assert.Equal(threading, flags.AllowThreading);
    }
}
