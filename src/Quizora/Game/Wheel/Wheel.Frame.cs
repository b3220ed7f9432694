/*
 * Follows the wheel while it turns, notices when it has come to rest and then shows the result.
 * Each frame Update compares the rotation with the last one, moves the pointer through
 * UpdateSpringPos during a spin, and at standstill starts HighlightWinner as a task.
 * UpdateSpringPos keeps pointingToSegment current, and HighlightWinner reads it to choose between
 * a flash and a plain announcement. SpinWheel sets up the flags and spinTime that Update works on.
 */
using System.Numerics;
using Quizora.Engine.Devices;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Scheduling;
using Tolva;

namespace Quizora.Game;

public sealed partial class Wheel
{
    private float _previousRot;
    private bool _isPointerReleased;
    private Func<bool>? _snapFinished;

    public bool IsPointerReleased => _isPointerReleased;

    protected override void Update()
    {
        var rotation = Transform.Rotation;
        var moved = MathF.Abs(MathUtil.NormalizeAngle(rotation - _previousRot));
        var still = moved < 0.01f;
        // The limit is in degrees per frame, so a wheel that has barely begun to move would also
        // count as still. Waiting for _spinStarted and for spinTime to pass
        // _velocityChecksStartTime keeps the start from being taken for the end.
        if (still && spinTime > _velocityChecksStartTime && _spinStarted && !_spinFinished)
        {
            _spinFinished = true;
            StartTask(HighlightWinner());
            _isSpinning = false;
            _spinStarted = false;
            currentDraggingSegment = null;
            spinTime = 0f;
        }
        if (_isSpinning)
        {
            spinTime += Time.DeltaTime;
            // Must run before lastFrameRot is overwritten below: the edges passed are those
            // between the two angles.
            UpdateSpringPos(Tracked(rotation));
        }
        _previousRot = rotation;
        lastFrameRot = Tracked(rotation);
    }

    /// <summary>Keeps the pointer on the edge that has just passed it, and lets it go once the edge has carried it far enough.</summary>
    private void UpdateSpringPos(float r)
    {
        if (_segments.Count == 0)
            return;
        // The tracked angle climbs to 0 and then drops back towards -360, so going from -2 to -357
        // means the edge at 0, the first wedge's, went by.
        if (r < lastFrameRot)
        {
            SnapPointerToSegmentStart(_segments[0]);
            return;
        }
        foreach (var segment in _segments)
        {
            // startRot falls along the list, so the first match is the edge passed last. With six
            // equal wedges, -62 to -58 passes -60, the start of wedge 1.
            if (segment.startRot > lastFrameRot && segment.startRot <= r)
            {
                if (currentDraggingSegment is null || currentDraggingSegment.name != segment.name)
                    SnapPointerToSegmentStart(segment);
                return;
            }
        }
        if (currentDraggingSegment is not { } held)
            return;
        var edgeX = held.EdgeStart?.Transform.Position.X ?? 0f;
        var anchorX = _pointerAnchor?.Transform.Position.X ?? 0f;
        if (edgeX - anchorX < _distanceToFollowNewWedge)
        {
            SnapPointerToSegmentStart(held);
            return;
        }
        // The flag stays set until the next snap, so the vibration and click come once per
        // release, not every frame.
        if (!_isPointerReleased)
        {
            if (Prefs.GetInt(PrefsManager.VibrateEnabled, 1) == 1)
                TolvaPlatform.Devices?.Haptics.Vibrate(HapticStyle.Light);
            _spinnerClick?.Play();
            _isPointerReleased = true;
        }
        if (_pointerHandle is not null)
            _pointerHandle.Simulated = true;
        var index = _segments.IndexOf(held) - 1;
        // Past its start edge the pointer is over the preceding wedge: with six equal wedges,
        // wedge 2 starts at -120, and -110 lies in wedge 1. Before wedge 0 comes the last.
        pointingToSegment = _segments[index < 0 ? _segments.Count - 1 : index];
    }

    private void SnapPointerToSegmentStart(Segment segment)
    {
        currentDraggingSegment = pointingToSegment = segment;
        _isPointerReleased = false;
        if (_pointerHandle is not { } pointer)
            return;
        pointer.Simulated = false;
        pointer.Velocity = Vector2.Zero;
        var x = segment.EdgeStart?.Transform.Position.X ?? pointer.Transform.Position.X;
        pointer.Transform.Position = new Vector3(x, pointer.Transform.Position.Y, 0f);
    }

    /// <summary>
    /// Flashes the wedge under the pointer and then announces it, when it is the prize the server gave. Any other
    /// landing (a no-prize wedge, or a fall-back wedge when the wheel does not carry the server's answer) wins
    /// nothing, so it is announced at once, without a flash.
    /// </summary>
    public IEnumerator<Wait> HighlightWinner()
    {
        var segment = pointingToSegment ?? SegmentAt(Tracked(Transform.Rotation));
        if (segment is not null)
            Live.OnSegmentSelected?.Invoke(segment);
        if (_pointerHandle is not null)
            _pointerHandle.Simulated = true;
        if (segment is null)
        {
            // No flash follows on an empty wheel, so CanSpin has to be restored before leaving.
            CanSpin = true;
            yield break;
        }
        var option = segment.Collectable;
        if (option.IsEmpty || option.id != TargetId)
        {
            Live.LandedOnPrize?.Invoke(option);
            _snapFinished ??= () => SnapToSegment.FinishedSnappingToSegment;
            yield return Wait.Until(_snapFinished);
            CanSpin = true;
            yield break;
        }
        yield return Wait.Seconds(1);
        // The flash covers the winning wedge, whatever its share; the snap has brought its middle under the pointer.
        if (_highlightImage is not null)
        {
            _highlightImage.FillAmount = segment.share;
            // Half the width centres the flash: a share of 1/6 spans 60 degrees and is turned by
            // 30.
            _highlightImage.Transform.LocalRotation = 180f * segment.share;
        }
        Live.OnPrizeSelectStart?.Invoke();
        var flashes = 0;
        while (flashes != _highlightWedgeFlashCount)
        {
            if (_highlightImage is not null)
                _highlightImage.Color = Color.White.WithAlpha(0f);
            flashes++;
            _prizeSelectedAudio?.Play();
            yield return Wait.Seconds(_highlightWedgeFlashDuration);
            if (_highlightImage is not null)
                _highlightImage.Color = Color.White;
            yield return Wait.Seconds(_highlightWedgeFlashDuration);
        }
        _prizeSelectedAudio?.Play();
        // With the default settings the waits add up to 1 + 3 × 0.3 + 0.5 = 2.4 seconds before the
        // prize is announced.
        yield return Wait.Seconds(_pauseOnWinningWedge);
        Live.LandedOnPrize?.Invoke(option);
        CanSpin = true;
    }
}
