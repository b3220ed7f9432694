namespace Quizora.Desktop;

/// <summary>The handler of quizora:// links could not be set or taken away; the message is one sentence for the player.</summary>
public sealed class UrlSchemeException(string message) : Exception(message);
