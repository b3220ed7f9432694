using System.Security.Cryptography;
using System.Text;

namespace Quizora.Server.Economy;

/// <summary>
/// The name other players see for a winner: a friendly pseudonym drawn from a hash of the player id, stable for the
/// player and telling nothing about the id or the e-mail behind it.
/// </summary>
public static class DisplayNames
{
    private static readonly string[] Adjectives =
    [
        "Lucky", "Swift", "Brave", "Clever", "Sunny", "Mighty", "Quiet", "Jolly", "Bold", "Bright", "Calm", "Daring",
        "Eager", "Gentle", "Happy", "Keen", "Lively", "Merry", "Noble", "Proud", "Quick", "Witty", "Zesty", "Cosmic",
    ];

    private static readonly string[] Animals =
    [
        "Otter", "Falcon", "Panda", "Tiger", "Koala", "Dolphin", "Fox", "Owl", "Lynx", "Badger", "Heron", "Gecko",
        "Puffin", "Bison", "Raven", "Marten", "Walrus", "Beaver", "Jaguar", "Alpaca", "Hedgehog", "Kestrel", "Orca", "Yak",
    ];

    public static string For(string uid)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("quizora-display-name:" + uid), hash);
        return Adjectives[hash[0] % Adjectives.Length] + Animals[hash[1] % Animals.Length] + (hash[2] % 90 + 10);
    }
}
