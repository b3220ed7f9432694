using Quizora.Engine.Diagnostics;
using Quizora.Engine.Objects;
using Quizora.Engine.Raylib;
using Quizora.Engine.Scheduling;

namespace Quizora.Desktop;

/// <summary>Quits after a while, saving the last frame first when asked: for checks and for looking at screens.</summary>
public sealed class ExitDriver : Component
{
    public double ExitAfterSeconds { get; set; }

    public string? ScreenshotPath { get; set; }

    public RaylibRenderer? Renderer { get; set; }

    /// <summary>Set when the screenshot could not be written.</summary>
    public string? Error { get; private set; }

    protected override void Start() => StartTask(Run());

    private IEnumerator<Wait> Run()
    {
        yield return Wait.RealSeconds(ExitAfterSeconds);
        if (ScreenshotPath is not null && Renderer is not null)
        {
            var saved = false;
            Renderer.CaptureNextFrame(ScreenshotPath, error =>
            {
                Error = error;
                saved = true;
                if (error is null)
                    EngineLog.Info($"screenshot saved to {Path.GetFullPath(ScreenshotPath)}");
                else
                    EngineLog.Error(error);
            });
            yield return Wait.Until(() => saved);
        }
        Host.Quit();
    }
}
