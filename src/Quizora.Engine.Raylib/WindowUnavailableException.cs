namespace Quizora.Engine.Raylib;

/// <summary>The window could not be opened; the message is one sentence for the person at the screen.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
