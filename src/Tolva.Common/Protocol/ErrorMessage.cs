namespace Tolva;

/// <summary>The JSON body of an HTTP error answer.</summary>
public sealed class ErrorMessage
{
    public string? message;
}
