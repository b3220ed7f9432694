namespace Quizora.Server.Content;

/// <summary>A content file that cannot be used; the server refuses to start with it.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
