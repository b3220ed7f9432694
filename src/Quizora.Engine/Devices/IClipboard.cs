namespace Quizora.Engine.Devices;

/// <summary>The system clipboard's text. The window layer provides the real one; main thread only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or an empty string when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
