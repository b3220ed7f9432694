namespace Quizora.Server.Signing;

/// <summary>The outcome of checking a signed request: the caller it proves, or why it was refused.</summary>
public sealed record SignatureCheck(VerifiedCaller? Caller, string? Failure)
{
    public bool IsValid => Caller is not null;

    public static SignatureCheck Valid(VerifiedCaller caller) => new(caller, null);

    public static SignatureCheck Refused(string failure) => new(null, failure);
}

/// <summary>The identity whose temporary credentials signed a request.</summary>
public sealed record VerifiedCaller(string IdentityId, string AccessKeyId);
