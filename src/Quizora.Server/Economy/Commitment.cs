using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quizora.Server.Economy;

/// <summary>
/// Binds the server to an outcome before the spin: SHA-256 over "id:amount:salt", lowercase hex. The salt stays
/// secret until the outcome becomes current, so the commitment cannot be reversed by trying every prize.
/// </summary>
public static class Commitment
{
    public static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string Of(string prizeId, long amount, string salt) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{prizeId}:{amount}:{salt}"))));
}
