using Tolva;

namespace Quizora.Monetisation;

/// <summary>The attribution request: which device asks, and its system family (the click is matched against it).</summary>
public sealed class AttributionPayload : BasePayload
{
    public const string DesktopPlatform = "linux";

    public string deviceId = TolvaPlatform.DeviceUniqueIdentifier;

    public AttributionPayload() => platform = DesktopPlatform;
}
