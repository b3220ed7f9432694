namespace Quizora.Server.Payouts;

/// <summary>
/// The ZEBEDEE API's address and key. The key is a secret: it is only ever put in the <c>apikey</c> header, never
/// logged or printed, and this type deliberately has no text form that shows it.
/// </summary>
public sealed class ZebedeeSettings
{
    public string ApiKey { get; set; } = "";

    public string BaseUrl { get; set; } = "https://api.zebedee.io";

    /// <summary>How long one call to the API may take before its answer counts as lost.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public override string ToString() => $"ZEBEDEE at {BaseUrl}";
}
