using System.Globalization;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI;

/// <summary>
/// On a text with inline links: a tap on "Discord" opens the Discord address, on "Marketplace" the NFT marketplace,
/// on any other link the maker's web site. The addresses come from the game settings' <c>walletURLs</c>.
/// </summary>
public sealed class WalletLinksController : Component, IPointerClickHandler
{
    public const string DefaultWebsite = "https://tolva.games";
    public const string DiscordId = "Discord";
    public const string MarketplaceId = "Marketplace";

    /// <summary>The maker's web site: the marketplace until the settings name one, and every other link.</summary>
    public string WebsiteURL = DefaultWebsite;

    /// <summary>The text whose links are tapped; the one on this object when not set.</summary>
    public TextLabel? _text;

    private string? _marketplaceURL;
    private string _discordURL = "";

    public string MarketplaceURL => _marketplaceURL ?? WebsiteURL;

    public string DiscordURL => _discordURL;

    protected override void Start() => TolvaCommon.GetGameSettings<WalletURLSWrapper>(ReadLinks);

    private void ReadLinks(WalletURLSWrapper? settings)
    {
        if (settings?.walletURLs is not { } links)
            return;
        _marketplaceURL = links.NFTMarketplace ?? _marketplaceURL;
        _discordURL = links.Discord ?? _discordURL;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = _text ?? GetComponent<TextLabel>();
        if (label is null || !TryFindLink(label, eventData.WorldPosition, out var index, out var id))
            return;
        var url = id switch
        {
            DiscordId => DiscordURL,
            MarketplaceId => MarketplaceURL,
            _ => WebsiteURL,
        };
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "URL clicked: linkInfo[{0}].id={1}   ==>   url={2}", index, id, url), LogLevel.Message);
        TolvaPlatform.OpenUrl(url);
    }

    private static bool TryFindLink(TextLabel label, System.Numerics.Vector2 world, out int index, out string id)
    {
        var point = label.Transform.InverseTransformPoint(world) - label.LayoutOrigin;
        var links = label.Layout.Links;
        for (var i = 0; i < links.Length; i++)
        {
            if (links[i].Contains(point))
            {
                index = i;
                id = links[i].Id;
                return true;
            }
        }
        index = -1;
        id = "";
        return false;
    }
}
