using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet;

/// <summary>
/// The wallet's default scene content: the controller, started with the loading group, and above everything on the
/// given canvas a juice layer that flies satoshi coins. The game points <see cref="TolvaWalletController.juiceTarget"/>
/// at its balance badge; until then credits show without coins.
/// </summary>
public static class WalletControllerBuilder
{
    /// <summary>Canvas units of one flying coin.</summary>
    public static readonly Vector2 CoinSize = new(84, 84);

    public static TolvaWalletController Build(Scene scene, Transform canvasRoot)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var layer = new GameObject("Wallet Juice", canvasRoot, rect: true);
        layer.RectTransform.Stretch();
        var spawner = BuildSpawner(layer.Transform);

        var controllerObject = new GameObject("TolvaWalletController", scene);
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<TolvaWalletController>();
        controller.InitializationTime = InitializationTime.DuringLoad;
        controller.screenParent = canvasRoot;
        controller.juiceSpawner = spawner;
        controller.coinSprite = SatoshiCoinArt.Coin;
        controllerObject.SetActive(true);
        return controller;
    }

    /// <summary>A spawner under <paramref name="parent"/> whose icon is the satoshi coin, with its sounds.</summary>
    public static JuiceSpawner BuildSpawner(Transform parent)
    {
        var spawnerObject = new GameObject("Juice Spawner", parent, rect: true);
        spawnerObject.RectTransform.Stretch();
        var spawner = spawnerObject.AddComponent<JuiceSpawner>();
        spawner.spawnItemTemplate = CoinTemplate();
        spawner._juiceClip = SatoshiCoinArt.ArrivalSound;
        spawner._multiJuiceClip = SatoshiCoinArt.BurstSound;
        return spawner;
    }

    private static GameObject CoinTemplate()
    {
        var coin = GameObject.CreateTemplate("Juice Coin", rect: true);
        coin.RectTransform.SizeDelta = CoinSize;
        var image = coin.AddComponent<Image>();
        image.Sprite = SatoshiCoinArt.Coin;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        coin.AddComponent<JuiceItem>();
        return coin;
    }
}
