using System.Security.Cryptography;
using System.Text;
using Quizora.Signing.Tests;
using Tolva.Aws.Signing;

namespace Tolva.Aws.Tests.Signing;

/// <summary>The client's signer: the published test vectors signed through it, byte for byte, and the headers it adds.</summary>
public sealed class SigV4SignerTests
{
    private static readonly AwsCredentials Example = new(SignatureSuite.KeyId, SignatureSuite.Secret);
    private static readonly DateTimeOffset SuiteTime = new(2015, 8, 30, 12, 36, 0, TimeSpan.Zero);

    public static TheoryData<SignatureSuite.Vector> SuiteCases => [.. SignatureSuite.All];

    [Theory]
    [MemberData(nameof(SuiteCases))]
    public void Suite_requests_sign_to_the_published_signatures(SignatureSuite.Vector vector)
    {
        var headers = vector.Headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList();
        var credentials = new AwsCredentials(vector.KeyId, vector.Secret, vector.SessionToken);
        var host = headers.Single(h => h.Key == "Host").Value;

        var signed = SigV4Signer.Sign(vector.Method, host, vector.Path, vector.Query.Length == 0 ? "" : "?" + vector.Query, headers,
            Encoding.UTF8.GetBytes(vector.Body), credentials, vector.Region, vector.Service, vector.SignedAt);

        Assert.True(vector.Signature == signed.Signature, $"{vector.Name}: signature {signed.Signature}\n{signed.CanonicalRequest}");
        if (vector.CanonicalHash is not null)
            Assert.Equal(vector.CanonicalHash, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signed.CanonicalRequest))));
        var authorization = signed.HeadersToAdd.Single(h => h.Key == "Authorization").Value;
        Assert.Equal($"AWS4-HMAC-SHA256 Credential={vector.KeyId}/{vector.AmzDate[..8]}/{vector.Region}/{vector.Service}/aws4_request, SignedHeaders={signed.SignedHeaders}, Signature={vector.Signature}", authorization);
        Assert.Equal(vector.SessionToken is not null,
            signed.HeadersToAdd.Any(h => h.Key == "X-Amz-Security-Token" && h.Value == vector.SessionToken));
        Assert.Equal(vector.AmzDate, signed.HeadersToAdd.Single(h => h.Key == "X-Amz-Date").Value);
    }

    [Fact]
    public void The_object_store_signs_its_path_once_with_the_payload_hash_header()
    {
        var credentials = new AwsCredentials("AKIAIOSFODNN7EXAMPLE", "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY");
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Host", "examplebucket.s3.amazonaws.com"),
            new("Range", "bytes=0-9"),
            new("x-amz-content-sha256", SigV4Signer.EmptyPayloadHash),
        };

        var signed = SigV4Signer.Sign("GET", new Uri("https://examplebucket.s3.amazonaws.com/test.txt"), headers, [],
            credentials, "us-east-1", "s3", new DateTimeOffset(2013, 5, 24, 0, 0, 0, TimeSpan.Zero));

        Assert.Equal("host;range;x-amz-content-sha256;x-amz-date", signed.SignedHeaders);
        Assert.Equal("7344ae5b7ee6c3e7e6b0fe0640412a37625d1fbfff95c48bbb2dc43964946972", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signed.CanonicalRequest))));
        Assert.Equal("f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41", signed.Signature);
    }

    [Fact]
    public void The_signing_key_matches_the_published_check_value()
    {
        var key = SigV4Signer.SigningKey(Example.SecretKey, "20150830", "us-east-1", "service");
        Assert.Equal("938127b5336810ddb6a5d6af445fcac9e371f9ed418ed386b022aed82901be75", Convert.ToHexStringLower(key));
    }

    [Theory]
    [InlineData("/2015-03-31/functions/Coinora_GetNextSpin/invocations", false, "/2015-03-31/functions/Coinora_GetNextSpin/invocations")]
    [InlineData("/2015-03-31/functions/name%3Alive/invocations", false, "/2015-03-31/functions/name%253Alive/invocations")]
    [InlineData("/documents%20and%20settings/", false, "/documents%2520and%2520settings/")]
    [InlineData("/a/./b/../c", false, "/a/c")]
    [InlineData("", false, "/")]
    [InlineData("/config%201.json", true, "/config%201.json")]
    [InlineData("//key//with//slashes", true, "//key//with//slashes")]
    public void Canonical_paths_are_encoded_twice_except_for_the_object_store(string wirePath, bool isS3, string expected) =>
        Assert.Equal(expected, SigV4Signer.CanonicalUri(wirePath, isS3));

    [Fact]
    public void A_lambda_invoke_signs_host_date_and_token_and_never_the_user_agent()
    {
        var credentials = new AwsCredentials("ASIAEXAMPLE", "secret", "token-value");
        var headers = new List<KeyValuePair<string, string>> { new("Content-Type", "application/json"), new("User-Agent", "Quizora") };

        var signed = SigV4Signer.Sign("POST", new Uri("http://127.0.0.1:5080/2015-03-31/functions/GameSettings/invocations?Qualifier=live"),
            headers, "{}"u8, credentials, "eu-west-2", "lambda", SuiteTime);

        Assert.Equal("content-type;host;x-amz-date;x-amz-security-token", signed.SignedHeaders);
        Assert.Contains("host:127.0.0.1:5080\n", signed.CanonicalRequest);
        Assert.Contains("\nQualifier=live\n", signed.CanonicalRequest);
        Assert.EndsWith(Convert.ToHexStringLower(SHA256.HashData("{}"u8)), signed.CanonicalRequest);
    }
}
