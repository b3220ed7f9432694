/*
 * Forwards each call to one of four static TolvaAWSController methods, picked by the shape of the
 * callback: error and text, a single string, error and typed answer, or none. Overloads without a
 * payload send a new BasePayload, so the controller gets an object either way. The only state held
 * here is Qualifier, and the Get methods throw.
 */
namespace Tolva.Aws;

/// <summary>
/// The transport for <see cref="ServerRequestType.AWS"/>: every call becomes a Lambda invocation by
/// <see cref="TolvaAWSController"/>. A call that passes no qualifier uses <see cref="Qualifier"/> (the
/// configuration's <c>awsQualifier</c>); with neither, the function's unqualified version is invoked.
/// </summary>
public sealed class AWSLambda : IServerFunctions
{
    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;

    /// <summary>
    /// Read again on each call, so a change affects later calls only. It yields to a qualifier
    /// passed with the call: with "live" here, passing "beta" uses "beta" and passing null uses
    /// "live".
    /// </summary>
    public string? Qualifier { get; set; }

    public void Call(string endpoint, BasePayload payload, Action<string?, string?> callback, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithUntypedCallback(endpoint, payload, callback, qualifier ?? Qualifier);

    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithUntypedCallback(endpoint, new BasePayload(), callback, qualifier ?? Qualifier);

    public void Call(string endpoint, BasePayload payload, Action<string?> callback, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithCallback(endpoint, payload, callback, qualifier ?? Qualifier);

    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithCallback(endpoint, new BasePayload(), callback, qualifier ?? Qualifier);

    public void Call<T>(string endpoint, BasePayload payload, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        TolvaAWSController.CallLambdaFunctionWithTypedCallback(endpoint, payload, callback, qualifier ?? Qualifier);

    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        TolvaAWSController.CallLambdaFunctionWithTypedCallback(endpoint, new BasePayload(), callback, qualifier ?? Qualifier);

    public void Call(string endpoint, BasePayload payload, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithoutCallback(endpoint, payload, qualifier ?? Qualifier);

    /// <summary>
    /// Takes payloads that do not derive from BasePayload; no callback exists, so the caller gets
    /// no result through this method.
    /// </summary>
    public void Call(string endpoint, object untypedObject, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithoutCallback(endpoint, untypedObject, qualifier ?? Qualifier);

    /// <summary>
    /// A lone string after the endpoint binds here, as the qualifier, and not to the untyped
    /// overload as a payload.
    /// </summary>
    public void Call(string endpoint, string? qualifier = null) =>
        TolvaAWSController.CallLambdaFunctionWithoutCallback(endpoint, new BasePayload(), qualifier ?? Qualifier);

    /// <summary>
    /// Throws at once in the caller's stack; the callback is not invoked.
    /// </summary>
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) =>
        throw new NotImplementedException("GET is not available on the AWS transport.");

    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) where T : class =>
        throw new NotImplementedException("GET is not available on the AWS transport.");
}
