namespace Tolva.Wallet.Requests;

/// <summary>
/// The body of every wallet request: the common payload, the kind of request, the device's facts as one JSON text,
/// and the linked external wallet's address and chosen NFT as they stand when the record is created.
/// </summary>
public class BaseWalletPayload : BasePayload
{
    public string requestType;
    public string deviceInfo;
    public string? walletAddress;
    public string? nftID;

    protected BaseWalletPayload(string requestType)
    {
        this.requestType = requestType;
        deviceInfo = WalletDeviceInfo.Gather().ToJson();
        walletAddress = NFT.Wallet.MetamaskWalletAddress;
        nftID = NFT.Wallet.NFT_ID;
    }
}
