namespace Quizora.Server.Lambda;

/// <summary>A function's refusal of its input; answered as a function error with this type and message.</summary>
public sealed class FunctionException(string errorType, string message) : Exception(message)
{
    public string ErrorType { get; } = errorType;
}
