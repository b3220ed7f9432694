/*
 * Draws the focus ring in two steps that share the _ring fields. Render sets the target and style
 * each frame, DrawNode calls PlaceFocusRing on reaching the target, and DrawCanvas calls
 * DrawFocusRing once its whole tree is drawn.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Rendering;
using Quizora.Engine.UI;

namespace Quizora.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    private (Selectable? Target, FocusRingStyle? Style) _ring;
    private bool _ringPlaced;
    private Matrix3x2 _ringToScreen;
    private float _ringAlpha;
    private Rect _ringClip;

    /// <summary>Remembers where the focused widget was drawn; its ring goes on after the whole canvas, so no later sibling covers it.</summary>
    private void PlaceFocusRing(Matrix3x2 toScreen, float alpha, Rect clip)
    {
        _ringPlaced = true;
        _ringToScreen = toScreen;
        _ringAlpha = alpha;
        _ringClip = clip;
    }

    private void DrawFocusRing()
    {
        _ringPlaced = false;
        if (_ring is not { Target: { Transform: RectTransform rect } target, Style: { } style })
            return;
        _mesh.Clear();
        FocusRingMesh.Build(rect.Rect, FocusRingMesh.CornerRadiusOf(target, style), style, _mesh);
        // By now the scissor may belong to another node, so the clip saved with the widget is set
        // again.
        BeginClip(_ringClip);
        Emit(_mesh, _ringToScreen, _solidTexture, new Color(1f, 1f, 1f, _ringAlpha), _solidUv);
    }
}
