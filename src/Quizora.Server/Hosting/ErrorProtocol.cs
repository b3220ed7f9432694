namespace Quizora.Server.Hosting;

/// <summary>The error shape an endpoint answers in, so that a refusal made before its handler speaks its protocol.</summary>
public sealed record ErrorProtocol(string Name)
{
    /// <summary>The API gateway's <c>{"message": …}</c>.</summary>
    public static readonly ErrorProtocol Gateway = new("gateway");

    /// <summary>The invoke protocol's service error: <c>x-amzn-ErrorType</c> and <c>{"Type", "Message"}</c>.</summary>
    public static readonly ErrorProtocol Lambda = new("lambda");

    /// <summary>JSON 1.1: <c>{"__type", "message"}</c>.</summary>
    public static readonly ErrorProtocol Cognito = new("cognito");

    public static ErrorProtocol Of(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<ErrorProtocol>() ?? Gateway;
}
