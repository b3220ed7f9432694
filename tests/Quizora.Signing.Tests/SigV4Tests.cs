/*
 * Checks each stage of request signing by itself and then chained together. The suite theory runs
 * a whole vector through header selection, canonical request, string to sign, key and signature,
 * so a mistake in any stage shows there. The smaller tests pin one stage each with literal inputs
 * and outputs, which tells which stage broke. They hold no shared state and can run in any order.
 */
using System.Text;

namespace Quizora.Signing.Tests;

/// <summary>The published test suite and the canonical forms, computed by the functions signer and verifier share.</summary>
public sealed class SigV4Tests
{
    public static TheoryData<SignatureSuite.Vector> Vectors => [.. SignatureSuite.All];

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Suite_vectors_give_the_published_hash_and_signature(SignatureSuite.Vector vector)
    {
        // The date, and the session token when there is one, are added here because the vector
        // keeps them apart from its own headers, yet both must be signed.
        var headers = vector.Headers.Append(("X-Amz-Date", vector.AmzDate)).ToList();
        if (vector.SessionToken is { } token)
            headers.Add(("X-Amz-Security-Token", token));
        var byName = SigV4.SignableHeaders(headers.Select(h => new KeyValuePair<string, string>(h.Item1, h.Item2)));
        var signed = byName.Keys.ToList();
        // The object store signs its path under different rules from the other services, so the
        // vector's service picks the function.
        var canonicalUri = vector.Service == "s3" ? SigV4.ObjectStoreUri(vector.Path) : SigV4.CanonicalUri(vector.Path);
        var canonical = SigV4.CanonicalRequest(vector.Method, canonicalUri, SigV4.CanonicalQuery(vector.Query), signed,
            name => byName[name], SigV4.HexSha256(Encoding.UTF8.GetBytes(vector.Body)));
        // Some vectors carry no canonical hash; for them a wrong canonical request still shows up
        // as a wrong signature below.
        if (vector.CanonicalHash is not null)
            Assert.Equal(vector.CanonicalHash, SigV4.HexSha256(Encoding.UTF8.GetBytes(canonical)));

        // The first eight characters of 20150830T123600Z are 20150830, the day that both scope and
        // key are bound to.
        var date = vector.AmzDate[..8];
        var scope = SigV4.Scope(date, vector.Region, vector.Service);
        var key = SigV4.SigningKey(vector.Secret, date, vector.Region, vector.Service);
        Assert.Equal(vector.Signature, SigV4.Signature(key, SigV4.StringToSign(vector.AmzDate, scope, canonical)));
    }

    /// <summary>
    /// Checks the derived key without any request, so a failure here points at the key derivation
    /// alone.
    /// </summary>
    [Fact]
    public void Signing_key_matches_the_published_check_value() =>
        Assert.Equal("938127b5336810ddb6a5d6af445fcac9e371f9ed418ed386b022aed82901be75",
            Convert.ToHexStringLower(SigV4.SigningKey(SignatureSuite.Secret, "20150830", "us-east-1", "service")));

    /// <summary>
    /// Escapes already on the wire are escaped again: %3A becomes %253A because its percent sign is
    /// itself encoded. Dot segments are resolved first, so /a/./b/../c gives /a/c, while a trailing
    /// slash is kept and an empty path becomes a single slash.
    /// </summary>
    [Theory]
    [InlineData("/2015-03-31/functions/Coinora_GetNextSpin/invocations", "/2015-03-31/functions/Coinora_GetNextSpin/invocations")]
    [InlineData("/2015-03-31/functions/name%3Alive/invocations", "/2015-03-31/functions/name%253Alive/invocations")]
    [InlineData("/documents%20and%20settings/", "/documents%2520and%2520settings/")]
    [InlineData("/a/./b/../c", "/a/c")]
    [InlineData("/./", "/")]
    [InlineData("/example1/example2/../..", "/")]
    [InlineData("/a/b/", "/a/b/")]
    [InlineData("", "/")]
    public void Wire_paths_are_normalised_and_encoded_again(string wirePath, string canonical) =>
        Assert.Equal(canonical, SigV4.CanonicalUri(wirePath));

    /// <summary>
    /// Unlike the general form, an existing %20 stays %20, and dot segments and doubled slashes are
    /// kept, since they can be part of an object's key. A raw space still becomes %20.
    /// </summary>
    [Theory]
    [InlineData("/config%201.json", "/config%201.json")]
    [InlineData("/config 1.json", "/config%201.json")]
    [InlineData("//key//with//slashes", "//key//with//slashes")]
    [InlineData("/a/./b", "/a/./b")]
    [InlineData("", "/")]
    public void Object_store_paths_are_signed_untouched_and_encoded_once(string wirePath, string canonical) =>
        Assert.Equal(canonical, SigV4.ObjectStoreUri(wirePath));

    /// <summary>
    /// No query and a lone question mark both give an empty string, and a name without a value
    /// gains an equals sign. A plus is a literal plus, written %2B, not a space. %24 stays %24 and
    /// does not turn into %2524.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("?", "")]
    [InlineData("?Qualifier=live", "Qualifier=live")]
    [InlineData("b=2&a=1", "a=1&b=2")]
    [InlineData("flag&a=1", "a=1&flag=")]
    [InlineData("q=a%2Fb c", "q=a%2Fb%20c")]
    [InlineData("q=a+b", "q=a%2Bb")]
    [InlineData("Qualifier=%24LATEST", "Qualifier=%24LATEST")]
    public void Queries_are_encoded_once_and_sorted(string? query, string canonical) =>
        Assert.Equal(canonical, SigV4.CanonicalQuery(query));

    /// <summary>
    /// Runs of spaces and tabs shrink to one space, even between quotation marks.
    /// </summary>
    [Theory]
    [InlineData("  value  ", "value")]
    [InlineData("a   b\t\tc", "a b c")]
    [InlineData("\"a   b   c\"", "\"a b c\"")]
    [InlineData("", "")]
    public void Header_values_are_trimmed_and_their_inner_spaces_collapsed(string value, string canonical) =>
        Assert.Equal(canonical, SigV4.CanonicalHeaderValue(value));

    [Fact]
    public void Headers_a_proxy_may_change_are_never_signed_and_repeats_keep_their_order()
    {
        var byName = SigV4.SignableHeaders([
            new("User-Agent", "Quizora"), new("Connection", "keep-alive"), new("Proxy-Foo", "x"), new("X-Amzn-Trace-Id", "t"),
            new("X-Amz-Date", "20150830T123600Z"), new("Host", "h"), new("X-Custom", "b"), new("x-custom", "a"),
        ]);

        // Four of the eight inputs are dropped. The remaining names come out in lower case and
        // sorted, with host ahead of the date although it was added later.
        Assert.Equal(["host", "x-amz-date", "x-custom"], byName.Keys);
        // The two spellings of x-custom merge into one entry whose values stay as they arrived;
        // sorting them would give a,b and a different signature.
        Assert.Equal(["b", "a"], byName["x-custom"]);
        // The method is passed in lower case to show that it is signed as GET. The empty query
        // still takes up its own line, hence the doubled line break in the expected text.
        var canonical = SigV4.CanonicalRequest("get", "/", "", [.. byName.Keys], name => byName[name], SigV4.EmptyPayloadHash);
        Assert.Equal("GET\n/\n\nhost:h\nx-amz-date:20150830T123600Z\nx-custom:b,a\n\nhost;x-amz-date;x-custom\n" + SigV4.EmptyPayloadHash,
            canonical);
    }

    [Fact]
    public void The_authorization_header_names_key_scope_headers_and_signature() =>
        Assert.Equal("AWS4-HMAC-SHA256 Credential=AKID/20150830/us-east-1/service/aws4_request, SignedHeaders=host;x-amz-date, Signature=abc",
            SigV4.Authorization("AKID", SigV4.Scope("20150830", "us-east-1", "service"), "host;x-amz-date", "abc"));

    /// <summary>
    /// 14:36 at two hours ahead of UTC is 12:36 UTC, the hour that must be written.
    /// </summary>
    [Fact]
    public void Dates_are_written_in_utc_whatever_the_offset() =>
        Assert.Equal("20150830T123600Z", SigV4.AmzDate(new DateTimeOffset(2015, 8, 30, 14, 36, 0, TimeSpan.FromHours(2))));
}
