using Quizora.Engine.Hosting;

namespace Quizora.Engine.Devices.Desktop;

/// <summary>Stands in until the window layer provides its capture: every capture fails, reported on a later frame.</summary>
internal sealed class NoWindowScreenCapture : IScreenCapture
{
    public const string Error = "There is no window to capture.";

    public void Capture(string path, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        // Callers expect the answer after their own code has run, as with a real capture.
        if (GameHost.Current is { } host)
            host.Dispatcher.Post(() => completed(Error));
        else
            completed(Error);
    }
}
