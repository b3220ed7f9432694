namespace Quizora.Server.Identity;

/// <summary><c>GetId</c> request: the pool, and optional logins (which an unauthenticated pool refuses).</summary>
public sealed record GetIdRequest(string? IdentityPoolId, string? AccountId, Dictionary<string, string>? Logins);

public sealed record GetIdResponse(string IdentityId);

/// <summary><c>GetCredentialsForIdentity</c> request.</summary>
public sealed record GetCredentialsForIdentityRequest(string? IdentityId, Dictionary<string, string>? Logins, string? CustomRoleArn);

public sealed record GetCredentialsForIdentityResponse(string IdentityId, CognitoCredentials Credentials);

/// <summary>Temporary credentials; <c>Expiration</c> in epoch seconds.</summary>
public sealed record CognitoCredentials(string AccessKeyId, string SecretKey, string SessionToken, double Expiration);

/// <summary>The JSON 1.1 error body.</summary>
public sealed record CognitoError(string __type, string message);
