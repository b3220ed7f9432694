/*
 * Creates, shows and hides the wallet's screens and opens its download links. The _screens array
 * keeps one live object per screen type: ShowScreen fills a slot on first use, and later calls
 * only toggle that object. Most handlers here are attached to the wallet bus by Subscribe.
 * ShowScreen does not check TolvaCommon.InReview itself, so a handler that must stay shut during
 * review tests it first.
 */
using Quizora.Engine.Objects;
using Tolva.Wallet.Responses;

namespace Tolva.Wallet;

public sealed partial class TolvaWalletController
{
    /// <summary>The shown or hidden object of a screen, once it exists.</summary>
    public GameObject? GetScreen(WalletScreenType type) => _screens[(int)type] is { IsAlive: true } screen ? screen : null;

    /// <summary>
    /// Inactive children are searched too, so a hidden display can still be configured; null until
    /// the screen exists.
    /// </summary>
    private IWalletDisplay? Display => GetScreen(WalletScreenType.WalletDisplay)?.GetComponentInChildren<IWalletDisplay>(includeInactive: true);

    /// <summary>
    /// The registered object is used only when ShowScreen finds no live instance, so registering
    /// one for a screen that already exists does not swap it.
    /// </summary>
    private void CacheUI(GameObject? screen, WalletScreenType type)
    {
        if (screen is not null)
            _screenCache[type] = screen;
    }

    /// <summary>Activates the screen: the existing instance, else the pre-registered object, else one made from its template.</summary>
    private GameObject? ShowScreen(WalletScreenType type)
    {
        var screen = GetScreen(type);
        if (screen is null)
        {
            if (_screenCache.TryGetValue(type, out var cached) && cached.IsAlive)
                screen = cached;
            else if (Template(type) is { } template)
                screen = GameObject.Instantiate(template, screenParent);
            else
                return null;
            // The slot index is the enum's numeric value and the array has six slots, so a further
            // screen type needs a larger array as well as a Template case.
            _screens[(int)type] = screen;
        }
        screen.SetActive(true);
        return screen;
    }

    private void HideScreen(WalletScreenType type) => GetScreen(type)?.SetActive(false);

    private GameObject? Template(WalletScreenType type) => type switch
    {
        WalletScreenType.WalletDisplay => walletDisplayTemplate,
        WalletScreenType.Welcome => welcomeTemplate,
        WalletScreenType.Withdraw => withdrawTemplate,
        WalletScreenType.Info => infoTemplate,
        WalletScreenType.NFTWallet => nftWalletTemplate,
        WalletScreenType.NFTSelect => nftSelectTemplate,
        _ => null,
    };

    private void ShowWithdraw()
    {
        // During a credit animation the balance is still counting up, so the withdraw screen stays
        // closed until it ends.
        if (TolvaCommon.InReview || _doingJuice)
            return;
        HideScreen(WalletScreenType.WalletDisplay);
        ShowScreen(WalletScreenType.Withdraw);
    }

    private void HideWithdraw()
    {
        ShowScreen(WalletScreenType.WalletDisplay);
        HideScreen(WalletScreenType.Withdraw);
    }

    private void HideWelcome() => HideScreen(WalletScreenType.Welcome);

    private void ShowInfo()
    {
        if (!TolvaCommon.InReview)
            ShowScreen(WalletScreenType.Info);
    }

    private void HideInfo() => HideScreen(WalletScreenType.Info);

    private void ShowNFTWallet()
    {
        if (!TolvaCommon.InReview)
            ShowScreen(WalletScreenType.NFTWallet);
    }

    private void HideNFTWallet() => HideScreen(WalletScreenType.NFTWallet);

    private void ShowNFTSelect(List<ValidNFT>? nfts)
    {
        if (TolvaCommon.InReview)
            return;
        // Showing comes first because it may create the object that holds the INFTSelectScreen.
        ShowScreen(WalletScreenType.NFTSelect)?.GetComponentInChildren<INFTSelectScreen>(includeInactive: true)?.SetNFTs(nfts);
    }

    private void HideNFTSelect() => HideScreen(WalletScreenType.NFTSelect);

    private void SetWalletDisplayActive(bool active) => GetScreen(WalletScreenType.WalletDisplay)?.SetActive(active);

    private void SetWalletClickable(bool clickable)
    {
        // The value is stored even with no display yet; OnFetched applies it once the display is
        // shown.
        _walletClickable = clickable && !TolvaCommon.InReview;
        Display?.SetClickable(_walletClickable);
    }

    /// <summary>A new player sees the welcome screen on the first lobby; the flag clears whatever happened.</summary>
    private void ShowWelcome()
    {
        // ShowScreen is tested last because it has a side effect; the info button is switched off
        // only if the welcome screen really appeared.
        if (Prefs.GetBool(NewPlayerKey, true) && !TolvaCommon.InReview && ShowScreen(WalletScreenType.Welcome) is not null)
            Event.SetWalletInfoButtonActive.Raise(false);
        Prefs.SetBool(NewPlayerKey, false);
    }

    private void OpenZebedee() => OpenLink(_walletLinks?.zebedeeDownloadLink);

    private void OpenLightningWallet() => OpenLink(_walletLinks?.lightningDownloadLink?.Link);

    private void OpenLink(string? link)
    {
        var address = string.IsNullOrEmpty(link) ? defaultDownloadLink : link;
        TolvaEvents.RecordEventFromCurrentLocation("Link_Clicked", description2: address);
        TolvaPlatform.OpenUrl(address);
    }
}
