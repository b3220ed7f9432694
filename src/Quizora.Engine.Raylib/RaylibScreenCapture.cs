using Quizora.Engine.Devices;

namespace Quizora.Engine.Raylib;

/// <summary>Saves the next drawn frame as a PNG.</summary>
public sealed class RaylibScreenCapture(RaylibRenderer renderer) : IScreenCapture
{
    public void Capture(string path, Action<string?> completed) => renderer.CaptureNextFrame(path, completed);
}
