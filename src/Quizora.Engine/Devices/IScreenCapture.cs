namespace Quizora.Engine.Devices;

/// <summary>Saves what the window shows as a PNG file. The window layer provides the real one.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a capture of the frame being built now; the window layer takes it once the frame is drawn and then
    /// calls <paramref name="completed"/> on the main thread with null on success or an error text.
    /// </summary>
    /// <param name="path">The PNG file to write; its folder is created if missing.</param>
    /// <param name="completed">Called once, with null when the file is written, else why not.</param>
    void Capture(string path, Action<string?> completed);
}
