/*
 * Creates bare rect objects under a given parent for screen tests that need something behind or
 * around a screen. One helper places a node by position and size, the other calls Stretch on its
 * rect instead.
 */
using System.Numerics;
using Quizora.Engine.Objects;

namespace Tolva.Wallet.Tests.Support;

/// <summary>Plain rect nodes for screen tests' backdrops.</summary>
public static class WalletUiForTests
{
    public static GameObject Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        return go;
    }

    public static GameObject Stretched(Transform parent, string name)
    {
        var go = new GameObject(name, parent, rect: true);
        go.RectTransform.Stretch();
        return go;
    }
}
