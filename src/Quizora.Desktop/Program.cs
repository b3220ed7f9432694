using Quizora.Desktop.Gallery;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Raylib;

namespace Quizora.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!options.Gallery)
            Console.WriteLine("The game's screens are still being built; showing the engine gallery.");

        var window = new WindowOptions();
        if (options.WindowWidth is { } width && options.WindowHeight is { } height)
        {
            window.Width = width;
            window.Height = height;
        }

        RaylibGameHost host;
        try
        {
            host = RaylibGameHost.Open(window, new HostOptions { DataDirectory = options.DataDirectory });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quizora cannot use its data folder: {e.Message}");
            return 3;
        }

        ExitDriver? driver = null;
        using (host)
        {
            host.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
            host.Scenes.LoadAdditive(GalleryScene.Name);
            if (options.ExitAfterSeconds is { } seconds)
            {
                var root = host.Scenes.CreateScene("Desktop");
                driver = new GameObject("exit driver", root).AddComponent<ExitDriver>();
                driver.ExitAfterSeconds = seconds;
                driver.ScreenshotPath = options.ScreenshotPath;
                driver.Renderer = host.WindowRenderer;
            }
            host.Run();
        }
        return driver?.Error is null ? 0 : 1;
    }
}
