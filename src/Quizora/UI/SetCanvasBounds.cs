using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.UI;

/// <summary>
/// Keeps a panel inside its canvas's safe area: the part of the screen no notch, rounded corner or system bar
/// covers. On the desktop that is the whole window, so the panel fills its canvas.
/// </summary>
public sealed class SetCanvasBounds : Component
{
    /// <summary>Off, the panel's lower anchor is left as built (a panel that may run under a bottom bar).</summary>
    public bool SetBottom { get; set; } = true;

    private Rect _lastSafeArea;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (GameObject.GetComponentInParent<Canvas>() is not { } canvas || GameObject.Transform is not RectTransform panel)
            return;
        var safe = canvas.SafeArea;
        if (safe == _lastSafeArea)
            return;
        _lastSafeArea = safe;
        // The safe area is in canvas units about the canvas centre; anchors are fractions of the canvas.
        var size = canvas.ReferenceResolution;
        var half = size / 2f;
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = Vector2.Zero;
        if (SetBottom)
            panel.AnchorMin = new Vector2((safe.X + half.X) / size.X, (safe.Y + half.Y) / size.Y);
        panel.AnchorMax = new Vector2((safe.X + safe.Width + half.X) / size.X, (safe.Y + safe.Height + half.Y) / size.Y);
    }
}
