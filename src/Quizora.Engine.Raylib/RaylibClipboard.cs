using Quizora.Engine.Devices;
using RL = Raylib_cs.Raylib;

namespace Quizora.Engine.Raylib;

/// <summary>The system clipboard through the window (main thread only).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
