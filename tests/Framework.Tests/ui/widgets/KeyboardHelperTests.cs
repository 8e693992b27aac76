/*
 * Checks that the on-screen keyboard helper holds one keyboard at a time and reports through a
 * single callback how it ended. The test sets the keyboard's status by hand and steps the host,
 * since the helper notices the change during engine steps.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class KeyboardHelperTests
{
    /// <summary>
    /// Done and lost focus pass on the text typed so far; cancelling passes none.
    /// </summary>
    [Theory]
    [InlineData(KeyboardStatus.Done, "submitted typed")]
    [InlineData(KeyboardStatus.Canceled, "canceled")]
    [InlineData(KeyboardStatus.LostFocus, "lost typed")]
    public void One_keyboard_at_a_time_reports_how_it_ended_then_closes(KeyboardStatus end, string reported)
    {
        using var host = new ScriptHost();
        // The helper's state is static, so a keyboard left open earlier would make the first Open
        // here be ignored.
        MobileKeyboardHelper.ResetForTests();
        var calls = new List<string>();

        MobileKeyboardHelper.Open(t => calls.Add("submitted " + t), () => calls.Add("canceled"), t => calls.Add("lost " + t), "start");
        OnScreenKeyboard first = OnScreenKeyboard.Current!;
        // Opening while one is shown is ignored: the keyboard and its text stay, and none of these
        // callbacks may run.
        MobileKeyboardHelper.Open(t => calls.Add("second"), () => calls.Add("second"), t => calls.Add("second"), "other");
        host.Step(2);
        Assert.Same(first, OnScreenKeyboard.Current);
        Assert.Equal("start", first.text);
        Assert.True(MobileKeyboardHelper.isOpen);

        first.text = "typed";
        first.status = end;
        host.Step(2);

        Assert.Equal([reported], calls);
        Assert.False(MobileKeyboardHelper.isOpen);
    }
}
