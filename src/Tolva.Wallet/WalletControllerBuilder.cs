using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scenes;
using Quizora.Engine.UI;
using Tolva.Wallet.UI.Juice;

namespace Tolva.Wallet;

/// <summary>
/// The wallet's default scene content: the controller, started with the loading group; its screens (the balance
/// badge, the welcome, info and withdraw screens) created under the screens parent; and above everything on the
/// given canvas a layer with the flying satoshi coins, the payout particles and the jackpot toasts. The coins fly
/// into the badge's coin.
/// </summary>
public static class WalletControllerBuilder
{
    /// <summary>Canvas units of one flying coin.</summary>
    public static readonly Vector2 CoinSize = new(84, 84);

    /// <param name="scene">The scene the controller lives in.</param>
    /// <param name="canvasRoot">The canvas the coins, particles and toasts are drawn on, above everything.</param>
    /// <param name="screensParent">Where the screens go; the canvas root when not given. A game puts it under its
    /// loading screen and loading indicator, so that both cover the wallet's screens.</param>
    /// <param name="theme">The game's colours; the default palette when not given.</param>
    public static TolvaWalletController Build(Scene scene, Transform canvasRoot, Transform? screensParent = null, Scenes.WalletTheme? theme = null)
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
        controller.screenParent = screensParent ?? canvasRoot;
        controller.juiceSpawner = spawner;
        controller.coinSprite = SatoshiCoinArt.Coin;
        Scenes.WalletScreensBuilder.Build(controller, layer.Transform, theme);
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
