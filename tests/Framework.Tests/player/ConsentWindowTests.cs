/*
 * Runs a 320 by 200 window with a red background, saves the user's consent from inside a frame
 * callback, and checks that the record on disk carries a PNG of what the window drew.
 */
using System.Text.Json;
using Framework.Core;
using Framework.Player;
using StbImageSharp;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.player;

public sealed class ConsentWindowTests
{
    [WindowFact]
    public void The_consent_record_holds_the_frame_the_window_drew()
    {
        using var scope = new PlayerScope(online: false);
        SystemUpdater.Initialize(null);
        FrameworkState.GameLogics = new FixedGameLogics(new QLUserData());
        var user = QLUser.Instantiate();
        var window = new WindowHost { Width = 320, Height = 200, Background = new Color(1f, 0f, 0f, 1f) };
        window.FrameEnded += frame =>
        {
            // Saving at frame 2 of 6 means the window has already drawn, and frames are left
            // before the run ends.
            if (frame == 2)
            {
                user.SavePrivacyDataPopUpResult(true);
            }
        };
        window.Run(maxFrames: 6);
        QLUser.Release();

        using var record = JsonDocument.Parse(File.ReadAllText(QLUser.GetPathForDocumentFiles()));
        var png = Convert.FromBase64String(record.RootElement.GetProperty("screenShotConfirmation").GetString()!);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((320, 200), (image.Width, image.Height));
        // Data holds four bytes per pixel, so these are the red, green and blue of the first
        // pixel.
        Assert.Equal((255, 0, 0), (image.Data[0], image.Data[1], image.Data[2]));
    }
}
