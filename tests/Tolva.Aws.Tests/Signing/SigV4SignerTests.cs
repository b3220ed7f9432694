using System.Security.Cryptography;
using System.Text;
using Tolva.Aws.Signing;

namespace Tolva.Aws.Tests.Signing;

/// <summary>The published Signature Version 4 test vectors, byte for byte.</summary>
public sealed class SigV4SignerTests
{
    private static readonly AwsCredentials Example = new("AKIDEXAMPLE", "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY");
    private static readonly DateTimeOffset SuiteTime = new(2015, 8, 30, 12, 36, 0, TimeSpan.Zero);
    private const string Host = "example.amazonaws.com";

    public static TheoryData<string, string, string, string[], string, string?, string, string?> SuiteCases => new()
    {
        // case, method, path and query, extra headers ("Name: value"), body, session token, signature, sha256 of the canonical request
        { "get-vanilla", "GET", "/", [], "", null, "5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31", "bb579772317eb040ac9ed261061d46c1f17a8133879d6129b6e1c25292927e63" },
        { "get-vanilla-query-order-key-case", "GET", "/?Param2=value2&Param1=value1", [], "", null, "b97d918cfa904a5beff61c982a1b6f458b799221646efd99d3219ec94cdf2500", "816cd5b414d056048ba4f7c5386d6e0533120fb1fcfa93762cf0fc39e2cf19e0" },
        { "post-x-www-form-urlencoded", "POST", "/", ["Content-Type: application/x-www-form-urlencoded"], "Param1=value1", null, "ff11897932ad3f4e8b18135d722051e5ac45fc38421b1da7b9d196a0fe09473a", "42a5e5bb34198acb3e84da4f085bb7927f2bc277ca766e6d19c73c2154021281" },
        { "get-vanilla-with-session-token", "GET", "/", [], "", "6e86291e8372ff2a2260956d9b8aae1d763fbf315fa00fa31553b73ebf194267", "07ec1639c89043aa0e3e2de82b96708f198cceab042d4a97044c66dd9f74e7f8", "067b36aa60031588cea4a4cde1f21215227a047690c72247f1d70b32fbbfad2b" },
        { "get-utf8", "GET", "/ሴ", [], "", null, "8318018e0b0f223aa2bbf98705b62bb787dc9c0e678f255a891fd03141be5d85", null },
        { "normalize-path/get-space", "GET", "/example space/", [], "", null, "652487583200325589f1fba4c7e578f72c47cb61beeca81406b39ddec1366741", null },
        { "normalize-path/get-slashes", "GET", "//example//", [], "", null, "9a624bd73a37c9a373b5312afbebe7a714a789de108f0bdfe846570885f57e84", null },
        { "get-vanilla-query-order-value", "GET", "/?Param1=value2&Param1=value1", [], "", null, "5772eed61e12b33fae39ee5e7012498b51d56abc0abb7c60486157bd471c4694", null },
        { "get-vanilla-query-order-encoded", "GET", "/?Param-3=Value3&Param=Value2&%E1%88%B4=Value1", [], "", null, "371d3713e185cc334048618a97f809c9ffe339c62934c032af5a0e595648fcac", null },
        { "get-header-value-trim", "GET", "/", ["My-Header1: value1", "My-Header2: \"a   b   c\""], "", null, "acc3ed3afb60bb290fc8d2dd0098b9911fcaa05412b367055dee359757a9c736", null },
    };

    [Theory]
    [MemberData(nameof(SuiteCases))]
    public void Suite_requests_sign_to_the_published_signatures(
        string name, string method, string pathAndQuery, string[] headerLines, string body, string? token, string signature, string? canonicalHash)
    {
        var headers = headerLines.Select(line => line.Split(": ", 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList();
        headers.Insert(0, new("Host", Host));
        var credentials = Example with { SessionToken = token };

        // The suite's requests put their paths on the wire as written (a raw space, raw UTF-8).
        var query = pathAndQuery.IndexOf('?');
        var path = query < 0 ? pathAndQuery : pathAndQuery[..query];
        var wireQuery = query < 0 ? "" : pathAndQuery[query..];
        var signed = SigV4Signer.Sign(method, Host, path, wireQuery, headers, Encoding.UTF8.GetBytes(body),
            credentials, "us-east-1", "service", SuiteTime);

        Assert.True(signature == signed.Signature, $"{name}: signature {signed.Signature}\n{signed.CanonicalRequest}");
        if (canonicalHash is not null)
            Assert.Equal(canonicalHash, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signed.CanonicalRequest))));
        var authorization = signed.HeadersToAdd.Single(h => h.Key == "Authorization").Value;
        Assert.Equal($"AWS4-HMAC-SHA256 Credential=AKIDEXAMPLE/20150830/us-east-1/service/aws4_request, SignedHeaders={signed.SignedHeaders}, Signature={signature}", authorization);
        Assert.Equal(token is not null, signed.HeadersToAdd.Any(h => h.Key == "X-Amz-Security-Token" && h.Value == token));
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
