/*
 * Passes header strings to AuthorizationHeader.TryParse and checks whether it returns a value or
 * null.
 */
using Quizora.Server.Signing;

namespace Quizora.Server.Tests.Signing;

/// <summary>The verifier reads an <c>Authorization</c> header only in the exact form standard clients write.</summary>
public sealed class AuthorizationHeaderTests
{
    /// <summary>
    /// The first row is the valid form. The next three each spoil one part of it: a signature that
    /// is too short, a credential scope without its closing aws4_request, and a signed header name
    /// with a capital letter. The last row uses another scheme altogether.
    /// </summary>
    [Theory]
    [InlineData("AWS4-HMAC-SHA256 Credential=AKID/20150830/us-east-1/service/aws4_request, SignedHeaders=host;x-amz-date, Signature=5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31", true)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AKID/20150830/us-east-1/service/aws4_request, SignedHeaders=host;x-amz-date, Signature=short", false)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AKID/20150830/us-east-1/service, SignedHeaders=host;x-amz-date, Signature=5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31", false)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AKID/20150830/us-east-1/service/aws4_request, SignedHeaders=Host;x-amz-date, Signature=5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31", false)]
    [InlineData("Basic dXNlcjpwYXNz", false)]
    public void Authorization_headers_parse_only_in_their_exact_form(string header, bool parses) =>
        Assert.Equal(parses, AuthorizationHeader.TryParse(header) is not null);
}
