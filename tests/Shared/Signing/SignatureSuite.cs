namespace Quizora.Signing.Tests;

/// <summary>
/// Requests of the published Signature Version 4 test suite with their published answers, written once for every
/// signer and verifier that must agree with them.
/// </summary>
public static class SignatureSuite
{
    public const string KeyId = "AKIDEXAMPLE";
    public const string Secret = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY";
    public const string AmzDate = "20150830T123600Z";
    public const string Host = "example.amazonaws.com";

    /// <summary>
    /// One request: its headers as the caller gives them (without <c>X-Amz-Date</c> and the token, which signing
    /// adds), its path and query as they go on the wire, and what it must sign to. A null canonical hash is one
    /// the suite does not publish.
    /// </summary>
    public sealed record Vector(string Name, string Method, string Path, string Query, (string Name, string Value)[] Headers,
        string Body, string? CanonicalHash, string Signature, string? SessionToken = null, string KeyId = KeyId,
        string Secret = Secret, string Region = "us-east-1", string Service = "service", string AmzDate = AmzDate)
    {
        public DateTimeOffset SignedAt => DateTimeOffset.ParseExact(AmzDate, "yyyyMMdd'T'HHmmss'Z'",
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal);

        public override string ToString() => Name;
    }

    private static readonly (string, string)[] HostOnly = [("Host", Host)];

    public static IReadOnlyList<Vector> All { get; } =
    [
        new("get-vanilla", "GET", "/", "", HostOnly, "",
            "bb579772317eb040ac9ed261061d46c1f17a8133879d6129b6e1c25292927e63",
            "5fa00fa31553b73ebf1942676e86291e8372ff2a2260956d9b8aae1d763fbf31"),
        new("get-vanilla-query-order-key-case", "GET", "/", "Param2=value2&Param1=value1", HostOnly, "",
            "816cd5b414d056048ba4f7c5386d6e0533120fb1fcfa93762cf0fc39e2cf19e0",
            "b97d918cfa904a5beff61c982a1b6f458b799221646efd99d3219ec94cdf2500"),
        new("post-x-www-form-urlencoded", "POST", "/", "",
            [("Content-Type", "application/x-www-form-urlencoded"), ("Host", Host)], "Param1=value1",
            "42a5e5bb34198acb3e84da4f085bb7927f2bc277ca766e6d19c73c2154021281",
            "ff11897932ad3f4e8b18135d722051e5ac45fc38421b1da7b9d196a0fe09473a"),
        new("get-vanilla-with-session-token", "GET", "/", "", HostOnly, "",
            "067b36aa60031588cea4a4cde1f21215227a047690c72247f1d70b32fbbfad2b",
            "07ec1639c89043aa0e3e2de82b96708f198cceab042d4a97044c66dd9f74e7f8",
            SessionToken: "6e86291e8372ff2a2260956d9b8aae1d763fbf315fa00fa31553b73ebf194267"),
        new("s3-get-object", "GET", "/test.txt", "",
            [("Host", "examplebucket.s3.amazonaws.com"), ("Range", "bytes=0-9"),
             ("x-amz-content-sha256", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")], "",
            "7344ae5b7ee6c3e7e6b0fe0640412a37625d1fbfff95c48bbb2dc43964946972",
            "f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41",
            KeyId: "AKIAIOSFODNN7EXAMPLE", Secret: "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY", Service: "s3",
            AmzDate: "20130524T000000Z"),
        // The suite puts these paths on the wire as written: a raw space, raw UTF-8.
        new("get-utf8", "GET", "/ሴ", "", HostOnly, "", null,
            "8318018e0b0f223aa2bbf98705b62bb787dc9c0e678f255a891fd03141be5d85"),
        new("normalize-path/get-space", "GET", "/example space/", "", HostOnly, "", null,
            "652487583200325589f1fba4c7e578f72c47cb61beeca81406b39ddec1366741"),
        new("normalize-path/get-slashes", "GET", "//example//", "", HostOnly, "", null,
            "9a624bd73a37c9a373b5312afbebe7a714a789de108f0bdfe846570885f57e84"),
        new("get-vanilla-query-order-value", "GET", "/", "Param1=value2&Param1=value1", HostOnly, "", null,
            "5772eed61e12b33fae39ee5e7012498b51d56abc0abb7c60486157bd471c4694"),
        new("get-vanilla-query-order-encoded", "GET", "/", "Param-3=Value3&Param=Value2&%E1%88%B4=Value1", HostOnly,
            "", null, "371d3713e185cc334048618a97f809c9ffe339c62934c032af5a0e595648fcac"),
        new("get-header-value-trim", "GET", "/", "",
            [("Host", Host), ("My-Header1", " value1"), ("My-Header2", " \"a   b   c\"")], "", null,
            "acc3ed3afb60bb290fc8d2dd0098b9911fcaa05412b367055dee359757a9c736"),
    ];
}
