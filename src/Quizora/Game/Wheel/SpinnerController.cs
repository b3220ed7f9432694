/*
 * Lays a transform's children out on a circle, fills their images from a list of rows, and turns
 * the whole over time to a chosen angle. The layout and the row data are set by separate calls,
 * and neither starts a turn. The turn is a coroutine, so nothing moves until a scheduler steps it.
 */
using System.Globalization;
using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>A stand-alone radial row spinner: children laid out on a circle, turned to bring one row to rest.</summary>
public sealed class SpinnerController : Component
{
    public Transform? spinner { get; set; }

    public EasingCurve? curve { get; set; }

    public float defaultSpinTime { get; set; } = 3f;

    public float _spinTimeWithMultiplier { get; private set; }

    public int startDegree { get; set; }

    public bool spining { get; private set; }

    public List<RowInformation> _currentRowsData { get; private set; } = [];

    /// <summary>Not used by the game.</summary>
    public object? _iconShineLoopMaterial { get; set; }

    public void PositionChildern()
    {
        if (spinner is null || spinner.ChildCount == 0)
            return;
        var width = (spinner as RectTransform)?.Rect.Width ?? 0f;
        // Whole-number division: 12 children stand 30 degrees apart, while 7 stand 51 apart and
        // leave 3 degrees over before the first.
        var k = 360 / spinner.ChildCount;
        var theta = (float)startDegree;
        for (var i = 0; i < spinner.ChildCount; i++)
        {
            var child = spinner.GetChild(i);
            var radians = theta * MathF.PI / 180f;
            var p = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * (width * 0.5f - 80f);
            child.LocalPosition = new Vector3(p, 0f);
            // The same angle as theta less 90, so each child's own top points away from the
            // centre.
            child.LocalRotation = k * child.GetSiblingIndex() + startDegree - 90;
            Tolva.Debug.Log(theta.ToString(CultureInfo.InvariantCulture) + "->" + child.LocalRotation.ToString(CultureInfo.InvariantCulture), Tolva.LogLevel.Message);
            theta += k;
        }
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, even without a spinner. Images are paired by
    /// index up to the shorter count; children beyond it keep their sprites.
    /// </summary>
    public void SetChildren(List<RowInformation> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        _currentRowsData = rows;
        if (spinner is null)
            return;
        for (var i = 0; i < spinner.ChildCount && i < rows.Count; i++)
        {
            if (spinner.GetChild(i).GameObject.GetComponentInChildren<Image>() is { } image)
                image.Sprite = rows[i].rowImage;
        }
    }

    public RowInformation GetInfoForChildIndex(int i) => _currentRowsData[i];

    public IEnumerator<Wait> Spin(int spinAmount, int childIndex, float multiplier)
    {
        if (spinner is null)
            yield break;
        spining = true;
        var duration = defaultSpinTime * multiplier;
        _spinTimeWithMultiplier = duration;
        var z = spinner.LocalRotation;
        var total = spinner.ChildCount - childIndex + spinAmount * 360f - z;
        // Subtracting this negative adds z back, so an eased value of 0 gives the current angle
        // and the turn starts without a jump.
        var start = -z;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var eased = curve?.Evaluate(elapsed / duration) ?? elapsed / duration;
            spinner.LocalRotation = total * eased - start;
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        LockIn(childIndex);
    }

    /// <summary>
    /// The loop ends before it draws the full duration, so the exact resting angle is set here,
    /// without the whole turns.
    /// </summary>
    private void LockIn(int childIndex)
    {
        if (spinner is not null)
            spinner.LocalRotation = spinner.ChildCount - childIndex;
        spining = false;
    }
}
