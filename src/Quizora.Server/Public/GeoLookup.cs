/*
 * Turns an IP address into a country using a table read from JSON. Parse builds the lookup from a
 * content file and reports a badly shaped table as a ContentException that names the source.
 * CountryOf then tests loopback, private networks and the table's ranges in that order, and the
 * first match decides. The table does not change after construction.
 */
using System.Net;
using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Lambda;

namespace Quizora.Server.Public;

/// <summary>
/// Country by the peer's address from an operator's IP-range table. Loopback and private addresses answer the
/// table's local country; an address in no range answers "".
/// </summary>
public sealed class GeoLookup
{
    private static readonly IPNetwork[] PrivateNetworks =
    [
        IPNetwork.Parse("10.0.0.0/8"), IPNetwork.Parse("172.16.0.0/12"), IPNetwork.Parse("192.168.0.0/16"),
        IPNetwork.Parse("169.254.0.0/16"), IPNetwork.Parse("fc00::/7"), IPNetwork.Parse("fe80::/10"),
    ];

    private readonly (IPNetwork Network, string Country)[] _ranges;

    public GeoLookup(string localCountry, IEnumerable<(IPNetwork Network, string Country)> ranges)
    {
        LocalCountry = localCountry;
        // Most specific first, so a narrow exception inside a wide block wins.
        _ranges = ranges.OrderByDescending(static r => r.Network.PrefixLength).ToArray();
    }

    public string LocalCountry { get; }

    public string CountryOf(IPAddress? address)
    {
        if (address is null)
            return "";
        // An IPv4 peer on a dual-stack socket appears as ::ffff:81.2.69.7. Unless it is mapped
        // back, it would match none of the IPv4 networks.
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address))
            return LocalCountry;
        foreach (var network in PrivateNetworks)
        {
            if (network.Contains(address))
                return LocalCountry;
        }
        foreach (var (network, country) in _ranges)
        {
            if (network.Contains(address))
                return country;
        }
        return "";
    }

    /// <summary>Reads <c>{"localCountry": "GB", "ranges": [{"network": "81.2.69.0/24", "country": "GB"}]}</c>.</summary>
    public static GeoLookup Parse(string source, RawJson json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.Utf8);
            var root = document.RootElement;
            // A missing or null localCountry becomes "", and a missing ranges list leaves the
            // table empty; neither is an error. Each entry in the list, however, must have both
            // network and country.
            var local = root.TryGetProperty("localCountry", out var l) ? l.GetString() ?? "" : "";
            var ranges = new List<(IPNetwork, string)>();
            if (root.TryGetProperty("ranges", out var list))
            {
                foreach (var entry in list.EnumerateArray())
                {
                    var network = entry.GetProperty("network").GetString() ?? "";
                    if (!IPNetwork.TryParse(network, out var parsed))
                        throw new ContentException($"Content file {source}: '{network}' is not a network in CIDR form.");
                    ranges.Add((parsed, entry.GetProperty("country").GetString() ?? ""));
                }
            }
            return new GeoLookup(local, ranges);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            // Reached when a value has the wrong JSON kind (InvalidOperationException) or an entry
            // lacks a property (KeyNotFoundException).
            throw new ContentException($"Content file {source} does not have the shape of an IP-range table: {e.Message}", e);
        }
    }
}
