namespace Quizora.Engine.Devices.Testing;

/// <summary>A clipboard inside the process: for tests, and until a window provides the system's.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
    }
}
