using System.Globalization;
using Tessaro.Engine;

namespace Sample;

/// <summary>The sample game's entry point: sets up the application and runs it in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        AppInfo.ProductName = "Tessaro Sample";
        AppInfo.Identifier = "com.tessaro.sample";
        int maxFrames = -1;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames))
            {
                maxFrames = frames;
            }
        }

        var host = new WindowHost();
        host.Draw += PlainScreen.Draw;
        host.Run(maxFrames);
        return 0;
    }
}
