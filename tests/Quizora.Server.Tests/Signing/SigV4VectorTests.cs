/*
 * Runs known Signature V4 examples through the SigV4 functions and compares the results with fixed
 * hashes and signatures. Each Vector goes the whole way: canonical request, string to sign,
 * signing key, signature. Smaller tests pin single steps, namely key derivation, path
 * normalisation and header parsing, so a failure there points at the step that broke. No server is
 * started; the functions are called directly.
 */
using System.Text;
using Quizora.Server.Signing;

namespace Quizora.Server.Tests.Signing;

/// <summary>The published Signature V4 test suite, computed by the same functions the verifier uses.</summary>
public sealed class SigV4VectorTests
{
    private const string KeyId = "AKIDEXAMPLE";
    /// <summary>
    /// The S3 vector passes its own secret, which differs from this one in a single character ("/"
    /// for "+"), so the two cannot be merged.
    /// </summary>
    private const string Secret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY";
    private const string Date = "20150830T123600Z";

    /// <summary>
    /// One example request with its expected results. A null CanonicalHash means only the final
    /// signature is compared. AmzDate feeds the string to sign while the date header in Headers
    /// feeds the canonical request, so a vector that overrides one must set the other to match.
    /// </summary>
    public sealed record Vector(string Name, string Method, string Path, string Query, (string Name, string Value)[] Headers,
        string Body, string? CanonicalHash, string Signature, string Secret = Secret, string Region = "us-east-1",
        string Service = "service", string AmzDate = Date)
    {
        /// <summary>
        /// Gives each case a short name in the test results instead of the record's full list of
        /// properties.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly (string, string)[] Vanilla = [("Host", "example.amazonaws.com"), ("X-Amz-Date", Date)];

    /// <summary>
    /// Each row aims at one rule. The query-order rows need sorting by name and then by value; in
    /// the encoded one "%E1..." comes first because "%" sorts before "P". The get-slashes row needs
    /// repeated slashes collapsed, and the trim row needs outer spaces removed and inner runs
    /// reduced to one. Paths here are written unencoded, so get-utf8 and get-space are
    /// percent-encoded just once.
    /// </summary>
    public static TheoryData<Vector> Vectors => new()
    {
        new Vector("get-vanilla", "GET", "/", "", Vanilla, "",
            "bb579772317eb040ac9ed261061d46c1f17a8133879d6129b6e1c25292927e63",
            "5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31"),
        new Vector("get-vanilla-query-order-key-case", "GET", "/", "Param2=value2&Param1=value1", Vanilla, "",
            "816cd5b414d056048ba4f7c5386d6e0533120fb1fcfa93762cf0fc39e2cf19e0",
            "b97d918cfa904a5beff61c982a1b6f458b799221646efd99d3219ec94cdf2500"),
        new Vector("post-x-www-form-urlencoded", "POST", "/", "",
            [("Content-Type", "application/x-www-form-urlencoded"), ("Host", "example.amazonaws.com"), ("X-Amz-Date", Date)],
            "Param1=value1",
            "42a5e5bb34198acb3e84da4f085bb7927f2bc277ca766e6d19c73c2154021281",
            "ff11897932ad3f4e8b18135d722051e5ac45fc38421b1da7b9d196a0fe09473a"),
        new Vector("get-vanilla-with-session-token", "GET", "/", "",
            [("Host", "example.amazonaws.com"), ("X-Amz-Date", Date),
             ("X-Amz-Security-Token", "6e86291e8372ff2a2260956d9b8aae1d763fbf315fa00fa31553b73ebf194267")], "",
            "067b36aa60031588cea4a4cde1f21215227a047690c72247f1d70b32fbbfad2b",
            "07ec1639c89043aa0e3e2de82b96708f198cceab042d4a97044c66dd9f74e7f8"),
        new Vector("s3-get-object", "GET", "/test.txt", "",
            [("Host", "examplebucket.s3.amazonaws.com"), ("Range", "bytes=0-9"),
             ("x-amz-content-sha256", SigV4.EmptyPayloadHash), ("x-amz-date", "20130524T000000Z")], "",
            "7344ae5b7ee6c3e7e6b0fe0640412a37625d1fbfff95c48bbb2dc43964946972",
            "f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41",
            Secret: "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY", Service: "s3", AmzDate: "20130524T000000Z"),
        new Vector("get-utf8", "GET", "/ሴ", "", Vanilla, "", null,
            "8318018e0b0f223aa2bbf98705b62bb787dc9c0e678f255a891fd03141be5d85"),
        new Vector("normalize-path/get-space", "GET", "/example space/", "", Vanilla, "", null,
            "652487583200325589f1fba4c7e578f72c47cb61beeca81406b39ddec1366741"),
        new Vector("normalize-path/get-slashes", "GET", "//example//", "", Vanilla, "", null,
            "9a624bd73a37c9a373b5312afbebe7a714a789de108f0bdfe846570885f57e84"),
        new Vector("get-vanilla-query-order-value", "GET", "/", "Param1=value2&Param1=value1", Vanilla, "", null,
            "5772eed61e12b33fae39ee5e7012498b51d56abc0abb7c60486157bd471c4694"),
        new Vector("get-vanilla-query-order-encoded", "GET", "/", "Param-3=Value3&Param=Value2&%E1%88%B4=Value1", Vanilla,
            "", null, "371d3713e185cc334048618a97f809c9ffe339c62934c032af5a0e595648fcac"),
        new Vector("get-header-value-trim", "GET", "/", "",
            [("Host", "example.amazonaws.com"), ("My-Header1", " value1"), ("My-Header2", " \"a   b   c\""),
             ("X-Amz-Date", Date)], "", null,
            "acc3ed3afb60bb290fc8d2dd0098b9911fcaa05412b367055dee359757a9c736"),
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Suite_vectors_give_the_published_hash_and_signature(Vector vector)
    {
        // Names are lower-cased as the canonical request needs them. ToDictionary throws on a
        // repeated name, so a vector cannot list the same header twice.
        var headers = vector.Headers.ToDictionary(h => h.Name.ToLowerInvariant(), h => h.Value);
        // The signed names must be in ordinal order, since they enter the canonical request in
        // that order.
        var signed = headers.Keys.Order(StringComparer.Ordinal).ToList();
        // S3 signs the path encoded once and otherwise untouched, while other services normalise
        // it first. Sending the S3 row through CanonicalUri would test the wrong rule.
        var canonicalUri = vector.Service == "s3" ? SigV4.UriEncode(vector.Path, keepSlash: true) : SigV4.CanonicalUri(vector.Path);
        var canonical = SigV4.CanonicalRequest(vector.Method, canonicalUri, SigV4.CanonicalQuery(vector.Query), signed,
            name => [headers[name]], SigV4.HexSha256(Encoding.UTF8.GetBytes(vector.Body)));
        // Comparing this hash first separates a wrong canonical request from a fault in the later
        // key or signature steps.
        if (vector.CanonicalHash is not null)
            Assert.Equal(vector.CanonicalHash, SigV4.HexSha256(Encoding.UTF8.GetBytes(canonical)));

        // The day part, such as 20150830 from 20150830T123600Z, goes into both the scope and the
        // key; different days in the two would give a signature that cannot match.
        var date = vector.AmzDate[..8];
        var scope = SigV4.Scope(date, vector.Region, vector.Service);
        var key = SigV4.SigningKey(vector.Secret, date, vector.Region, vector.Service);
        Assert.Equal(vector.Signature, SigV4.Signature(key, SigV4.StringToSign(vector.AmzDate, scope, canonical)));
    }

    /// <summary>
    /// Checks key derivation alone, with no request involved, so it still passes when only
    /// canonicalisation is broken.
    /// </summary>
    [Fact]
    public void Signing_key_matches_the_published_check_value()
    {
        Assert.Equal("938127b5336810ddb6a5d6af445fcac9e371f9ed418ed386b022aed82901be75",
            Convert.ToHexStringLower(SigV4.SigningKey(Secret, "20150830", "us-east-1", "service")));
    }

    /// <summary>
    /// A wire path is already percent-encoded, so encoding it again turns "%20" into "%2520". Dot
    /// segments are resolved first: in "/a/./b/../c" the "." vanishes and ".." removes "b", leaving
    /// "/a/c". An empty path becomes "/".
    /// </summary>
    [Theory]
    [InlineData("/documents%20and%20settings/", "/documents%2520and%2520settings/")]
    [InlineData("/2015-03-31/functions/name%3Alive/invocations", "/2015-03-31/functions/name%253Alive/invocations")]
    [InlineData("/a/./b/../c", "/a/c")]
    [InlineData("", "/")]
    public void Wire_paths_are_normalised_and_encoded_again(string wirePath, string canonical) =>
        Assert.Equal(canonical, SigV4.CanonicalUri(wirePath));

    /// <summary>
    /// The same rows stand in AuthorizationHeaderTests, so a change to the accepted form touches
    /// both tables.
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
