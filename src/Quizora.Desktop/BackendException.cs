namespace Quizora.Desktop;

/// <summary>The backend cannot be used; the message is one sentence for the person at the screen.</summary>
public sealed class BackendException(string message, Exception? inner = null) : Exception(message, inner);
