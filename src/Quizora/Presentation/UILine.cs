using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Presentation;

/// <summary>
/// A straight line between two points given in its rectangle's relative coordinates (0..1), drawn as one thin
/// image child laid along it.
/// </summary>
public sealed class UILine : Component
{
    private Vector2 _from;
    private Vector2 _to;

    public float Thickness { get; set; } = 4f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The drawn bar; made on first use.</summary>
    public Image? Bar { get; private set; }

    public Vector2 From => _from;

    public Vector2 To => _to;

    public void SetPoints(Vector2 from, Vector2 to)
    {
        _from = from;
        _to = to;
        Layout();
    }

    protected override void OnCreate() => Layout();

    private void Layout()
    {
        if (Transform is not RectTransform rect)
            return;
        if (Bar is null || !Bar.IsAlive)
        {
            var bar = new GameObject("Line", Transform, rect: true);
            Bar = bar.AddComponent<Image>();
            Bar.RaycastTarget = false;
        }
        Bar.Color = Color;
        var size = rect.Rect.Size;
        var min = new Vector2(rect.Rect.X, rect.Rect.Y);
        var a = min + _from * size;
        var b = min + _to * size;
        var along = b - a;
        var barRect = Bar.RectTransform;
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 0.5f);
        barRect.Pivot = new Vector2(0.5f, 0.5f);
        barRect.SizeDelta = new Vector2(along.Length(), Thickness);
        // Anchored at the parent's centre, so the midpoint is measured from it.
        barRect.AnchoredPosition = (a + b) / 2f - (min + size / 2f);
        barRect.LocalRotation = MathF.Atan2(along.Y, along.X) * MathUtil.Rad2Deg;
    }
}
