using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Physics;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Presentation;

namespace Quizora.Game;

/// <summary>
/// The prize wheel: a disc of wedges, one per option. It never decides what is won: a spin reads the prize the
/// server chose (<see cref="ServerSettings.NextWinId"/>), turns so that a wedge carrying it comes to rest under
/// the pointer, flashes it and announces the option under the pointer through <see cref="LandedOnPrize"/>.
/// </summary>
public sealed partial class Wheel : Component
{
    private readonly List<Segment> _segments = [];
    private List<WheelOption> _collectables = [];
    private GameObject? _target;
    private bool _isSpinning;
    private bool _spinStarted;
    private bool _spinFinished;
    private RectTransform? _rectTransform;
    private Action? _startChecking;

    /// <summary>One built wedge.</summary>
    public sealed class Segment
    {
        /// <summary>Position in the wheel's list when it was built.</summary>
        public int wheelId;

        /// <summary>"Wedge {wheelId}. {option id}".</summary>
        public string name = "";

        /// <summary>Where the wedge starts, in degrees: 0 for the first, then decreasing (clockwise).</summary>
        public float startRot;

        /// <summary>
        /// The wedge's share of the whole disc as drawn: the option's weighting, scaled when the wheel's weightings do
        /// not sum to 1 (see <see cref="Shares"/>).
        /// </summary>
        public float share;

        public GameObject? Icon;

        /// <summary>The marker on the wedge's leading edge, which the pointer follows.</summary>
        public GameObject? EdgeStart;

        public WheelOption Collectable = new();

        public WheelSegment? SegmentController;

        public override string ToString() => name;
    }

    /// <summary>The two colours of one wedge's gradient, centre to rim.</summary>
    public readonly record struct SegmentColors(Color Inner, Color Outer);

    /// <summary>False from the moment a spin is asked for until its highlight has ended.</summary>
    public static bool CanSpin { get => Live.CanSpin; set => Live.CanSpin = value; }

    /// <summary>Raised when the winning wedge starts flashing.</summary>
    public static event Action? OnPrizeSelectStart { add => Live.OnPrizeSelectStart += value; remove => Live.OnPrizeSelectStart -= value; }

    /// <summary>Raised with the option under the pointer once the spin has been shown.</summary>
    public static event Action<WheelOption>? LandedOnPrize { add => Live.LandedOnPrize += value; remove => Live.LandedOnPrize -= value; }

    /// <summary>Raised when the wheel has stopped, with the wedge under the pointer.</summary>
    public static event Action<Segment>? OnSegmentSelected { add => Live.OnSegmentSelected += value; remove => Live.OnSegmentSelected -= value; }

    /// <summary>Settable; nothing in the game reads it.</summary>
    public static float RotationDelta { get => Live.RotationDelta; set => Live.RotationDelta = value; }

    public GameObject? _segmentTemplate { get; set; }

    public GameObject? _iconTemplate { get; set; }

    /// <summary>Not used by the wheel's code.</summary>
    public Rigidbody2D? _rb { get; set; }

    public AudioEvent? _spinnerClick { get; set; }

    public int _highlightWedgeFlashCount { get; set; } = 3;

    public float _highlightWedgeFlashDuration { get; set; } = 0.15f;

    public float _pauseOnWinningWedge { get; set; } = 0.5f;

    public AudioEvent? _prizeSelectedAudio { get; set; }

    public List<SegmentColors> _segmentColorSequence { get; set; } = [];

    public SpokeGenerator? _spokeGenerator { get; set; }

    /// <summary>World units the pointer follows an edge sideways before it lets go.</summary>
    public float _distanceToFollowNewWedge { get; set; } = 30f;

    public Rigidbody2D? _pointerHandle { get; set; }

    public GameObject? _pointerAnchor { get; set; }

    /// <summary>Not used by the wheel's code.</summary>
    public AudioSequence? _selectedAudioSequence { get; set; }

    public float _velocityChecksStartTime { get; set; } = 1f;

    public Image? _highlightImage { get; set; }

    public EasingCurve? _spinDampCurve { get; set; }

    public float _spinDuration { get; set; } = 5f;

    public int _fullRotations { get; set; } = 5;

    public float _segmentAngleMin { get; set; }

    public float _segmentAngleMax { get; set; }

    public float _segmentSelectionAngleOffset { get; set; }

    public IReadOnlyList<Segment> Segments => _segments;

    public IReadOnlyList<WheelOption> Collectables => _collectables;

    public bool IsSpinning => _isSpinning;

    /// <summary>The wedge the pointer is held on, while it follows an edge.</summary>
    public Segment? currentDraggingSegment { get; private set; }

    /// <summary>The wedge under the pointer.</summary>
    public Segment? pointingToSegment { get; private set; }

    public float lastFrameRot { get; private set; }

    public float spinTime { get; private set; }

    /// <summary>The wheel's radius: half the height of its rectangle.</summary>
    public float Radius => (_rectTransform?.Rect.Height ?? 0f) / 2f;

    protected override void OnCreate()
    {
        _rectTransform = Transform as RectTransform;
        _isSpinning = false;
        _previousRot = Transform.Rotation;
        lastFrameRot = Tracked(_previousRot);
    }

    /// <summary>Stores the options and builds their wedges (once per lobby setup; earlier wedges stay).</summary>
    public void SetWheel(List<WheelOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _collectables = options;
        BuildWheel(options);
    }

    /// <summary>
    /// Shuffles the options in place and rebuilds the wheel from them. Prizes alone are laid out as the lobby's wheel
    /// is, each followed by a no-prize wedge of the wheel they replace: the server may answer "empty" on any spin, and
    /// that answer needs a wedge of its own to land on.
    /// </summary>
    public void ShuffleWheel(List<WheelOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        GameRandom.Shuffle(options);
        var layout = WithNoPrizeWedges(options);
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(Transform.GetChild(i).GameObject);
        _segments.Clear();
        _collectables = layout;
        BuildWheel(layout);
    }

    public void BuildWheel(List<WheelOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var n = options.Count;
        var shares = Shares(options);
        // The spokes sit on the wedges' edges, wherever the shares put them.
        _spokeGenerator?.GenerateSpokes(shares);
        Transform.LocalPosition = new Vector3(0, 0, 1);
        Transform.LocalRotation = 0f;

        var sum = 0f;
        foreach (var option in options)
            sum += option.weighting;
        if (sum > 1f + WeightingTolerance)
            Tolva.Debug.Log("sum of weightings is greater than 1: the wedges are scaled to fill the disc", Tolva.LogLevel.Warning);
        else if (sum < 1f - WeightingTolerance)
            Tolva.Debug.Log("sum of weightings is less than 1: the wedges are scaled to fill the disc", Tolva.LogLevel.Warning);

        if (_segmentTemplate is null || _iconTemplate is null)
        {
            Tolva.Debug.Log("The wheel has no wedge or icon template: nothing to build", Tolva.LogLevel.Error);
            return;
        }

        var colour = 0;
        var angle = 0f;
        var radius = Radius;
        for (var k = 0; k < n; k++)
        {
            var option = options[k];
            var share = shares[k];
            var wedge = GameObject.Instantiate(_segmentTemplate, Transform);
            wedge.Name = $"Wedge {_segments.Count}. {option.id}";
            var controller = wedge.GetComponent<WheelSegment>();
            if (_segmentColorSequence.Count > 0)
            {
                var colours = _segmentColorSequence[colour];
                controller?.SetGradient(colours.Inner, colours.Outer);
            }
            if (wedge.GetComponent<Image>() is { } disc)
            {
                disc.Type = ImageType.Filled;
                disc.FillMethod = FillMethod.Radial360;
                disc.FillAmount = share;
            }
            wedge.Transform.LocalRotation = angle;
            var end = angle - 360f * share;

            var icon = GameObject.Instantiate(_iconTemplate, Transform);
            icon.Transform.Rotation += end + 180f * share;
            icon.Transform.LocalScale = Vector3.One;
            var up = icon.Transform.Up * (0.75f * radius);
            icon.Transform.Position += new Vector3(up.X, up.Y, 0f);
            icon.Transform.SetParent(wedge.Transform, worldPositionStays: true);
            if (icon.GetComponentInChildren<Image>(includeInactive: true) is { } iconImage)
                iconImage.Sprite = option.Icon;

            _segments.Add(new Segment
            {
                wheelId = _segments.Count,
                name = wedge.Name,
                startRot = angle,
                share = share,
                Icon = icon,
                EdgeStart = wedge.Transform.ChildCount > 0 ? wedge.Transform.GetChild(0).GameObject : null,
                Collectable = option,
                SegmentController = controller,
            });
            colour = colour + 1 >= _segmentColorSequence.Count ? 0 : colour + 1;
            angle = end;
        }

        // Half a wedge of an even split (integer degrees), so a wedge rather than an edge starts under the pointer.
        if (n > 0)
            Transform.LocalRotation += 360 / n / 2;
        _previousRot = Transform.Rotation;
        lastFrameRot = Tracked(_previousRot);
        pointingToSegment = SegmentAt(lastFrameRot);
        currentDraggingSegment = null;
    }

    /// <summary>
    /// The icon of a wedge carrying the server's next prize, chosen at random among them. When none carries it
    /// (a reshuffle can leave the prize off the wheel) a no-prize wedge, else any wedge, so the wheel can always spin.
    /// </summary>
    public GameObject? GetTarget() => GetTarget(ServerSettings.NextWinId);

    /// <summary>As <see cref="GetTarget()"/>, for the outcome id <paramref name="outcomeId"/> ("empty" when missing).</summary>
    public GameObject? GetTarget(string? outcomeId)
    {
        var id = string.IsNullOrEmpty(outcomeId) ? ServerSettings.EmptyId : outcomeId;
        TargetId = id;
        return PickIcon(s => s.Collectable.id == id)
            ?? PickIcon(s => s.Collectable.IsEmpty)
            ?? PickIcon(_ => true);
    }

    /// <summary>
    /// The outcome id the server gave for the spin under way. The wedge landed on differs from it only when no wedge
    /// carries it (a fall-back), and then it is not what was won.
    /// </summary>
    public string? TargetId { get; private set; }

    private GameObject? PickIcon(Func<Segment, bool> match)
    {
        var count = 0;
        foreach (var segment in _segments)
        {
            if (match(segment) && segment.Icon is not null)
                count++;
        }
        if (count == 0)
            return null;
        var pick = GameRandom.Range(0, count);
        foreach (var segment in _segments)
        {
            if (match(segment) && segment.Icon is not null && pick-- == 0)
                return segment.Icon;
        }
        return null;
    }

    /// <summary>
    /// Starts a spin to <paramref name="outcome"/>, the outcome the server made for this spin; without one, to the
    /// outcome drawn for the next spin (<see cref="ServerSettings.NextWinId"/>). Does nothing while a spin is turning.
    /// </summary>
    public void SpinWheel(SpinOutcome? outcome = null)
    {
        CanSpin = false;
        // A second tween on a turning wheel would fight the first and land it anywhere; and the spin under way keeps
        // the target it was given, or its landing would no longer match the server's answer.
        if (_isSpinning || (_spinStarted && !_spinFinished))
            return;
        _target = GetTarget(outcome is null ? ServerSettings.NextWinId : outcome.Id);
        if (_target is null)
        {
            Tolva.Debug.Log("The wheel has no wedges to spin to", Tolva.LogLevel.Error);
            CanSpin = true;
            return;
        }
        var p = _target.Transform.Position - Transform.Position;
        var d = new Vector2(p.X, p.Y);
        // A wheel shrunk to nothing (its pop-in) puts every icon on the centre; the icon's own up still points
        // from the centre to it.
        if (d.LengthSquared() < 1e-6f)
            d = _target.Transform.Up;
        var angle = AngleBetween(Vector2.UnitY, d);
        if (d.X > 0f)
            angle = 360f - angle;

        var offset = GameRandom.Range(_segmentAngleMin, _segmentAngleMax);
        // A narrow wedge (a wheel of many options) must not let the random offset carry the rest onto its neighbour.
        if (SegmentOf(_target) is { } targetSegment)
        {
            var inside = 180f * targetSegment.share * 0.8f;
            offset = Math.Clamp(offset, -inside, inside);
        }
        Tolva.Debug.Log("OFFSET: " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture), Tolva.LogLevel.Message);

        // The last winner's highlight stays lit until the next spin starts.
        if (_highlightImage is not null)
            _highlightImage.Color = Color.White.WithAlpha(0f);
        var turn = offset - (angle + _fullRotations * 360f) - _segmentSelectionAngleOffset;
        var tween = Transform.RotateBy(turn, _spinDuration);
        if (_spinDampCurve is not null)
            tween.SetEase(_spinDampCurve);
        _spinFinished = false;
        _isSpinning = true;
        spinTime = 0f;
        _startChecking ??= StartCheckingWheelSpeed;
        Host.Tasks.Delay(0.05, _startChecking, this);
    }

    public void StartCheckingWheelSpeed() => _spinStarted = true;

    private Segment? SegmentOf(GameObject icon) => _segments.Find(s => s.Icon == icon);

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    internal static float AngleBetween(Vector2 from, Vector2 to)
    {
        var lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f)
            return 0f;
        var dot = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    /// <summary>The tracked angle: the negated rotation taken in 0..360, so it lies in -360..0 and grows as the wheel turns clockwise.</summary>
    internal static float Tracked(float rotation) => -MathUtil.Repeat360(rotation);

    /// <summary>The wedge whose span holds the tracked angle, i.e. the wedge under the pointer.</summary>
    internal Segment? SegmentAt(float tracked)
    {
        foreach (var segment in _segments)
        {
            var end = segment.startRot - 360f * segment.share;
            if (tracked <= segment.startRot && tracked > end)
                return segment;
        }
        return _segments.Count > 0 ? _segments[^1] : null;
    }

    private static State Live => Tolva.TolvaState.Current.Of<State>();

    private sealed class State
    {
        public bool CanSpin = true;
        public Action? OnPrizeSelectStart;
        public Action<WheelOption>? LandedOnPrize;
        public Action<Segment>? OnSegmentSelected;
        public float RotationDelta;
    }
}
