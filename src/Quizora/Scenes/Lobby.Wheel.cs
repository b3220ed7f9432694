/*
 * Builds the prize wheel with its surroundings and returns the parts the lobby wires to its
 * controllers. The layers are siblings under one holder, made from back to front: rays, rim discs,
 * bulbs, wheel, spokes, highlight, hub and pointer. No wedge, icon or spoke is placed here;
 * templates for them are handed to the wheel and the spoke generator. The pointer and the snap
 * handle are physics bodies on springs, each paired with an anchor that marks its rest, and both
 * pairs are handed over as well.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Physics;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

public static partial class Lobby
{
    /// <summary>
    /// Bulbs stand 360 / 20 = 18 degrees apart; the count is also the length of the light manager's
    /// list.
    /// </summary>
    public const int BulbCount = 20;
    /// <summary>
    /// One length for three settings: the wheel's spin, the start of its velocity checks and the
    /// sunburst's slow-down. Changing it here keeps them equal.
    /// </summary>
    public const float SpinSeconds = 5.5f;

    /// <summary>Wedge colours in turn: prize wedges (even places) bright, no-prize wedges deep.</summary>
    public static readonly Wheel.SegmentColors[] WedgeColours =
    [
        new(Color.FromBytes(0xFF, 0x7A, 0xB6), Color.FromBytes(0xD9, 0x1E, 0x74)),
        new(Color.FromBytes(0x34, 0x27, 0x80), Color.FromBytes(0x1B, 0x12, 0x52)),
        new(Color.FromBytes(0x9B, 0x72, 0xFF), Color.FromBytes(0x5A, 0x2E, 0xD6)),
        new(Color.FromBytes(0x2C, 0x21, 0x70), Color.FromBytes(0x17, 0x0F, 0x45)),
    ];

    internal sealed record WheelParts(GameObject Holder, Wheel Wheel, LightManager Lights);

    private static WheelParts BuildWheel(Transform parent, PrizeIcons icons)
    {
        var radius = WheelDiameter / 2f;
        var holder = Ui.Node(parent, "Wheel Holder", WheelCentre, new Vector2(WheelDiameter, WheelDiameter));
        var h = holder.Transform;

        var burst = Ui.Node(h, "Sunburst", Vector2.Zero, new Vector2(1500, 1500));
        // Each ray is 1/24 of a circle, 15 degrees, and the rays are turned in steps of 30, so 12
        // of them go once round with a 15 degree gap after each.
        for (var i = 0; i < 12; i++)
        {
            var ray = Ui.Panel(burst.Transform, "Ray " + i, Vector2.Zero, new Vector2(1500, 1500), Palette.Violet.WithAlpha(0.22f));
            ray.RectTransform.Stretch();
            ray.Shape = ShapeKind.Ellipse;
            ray.Type = ImageType.Filled;
            ray.FillOrigin = 2;
            ray.FillAmount = 1f / 24f;
            ray.Gradient = GradientKind.Radial;
            ray.GradientColor = Palette.Violet.WithAlpha(0f);
            ray.RectTransform.LocalRotation = i * 30f;
        }
        // Configured while inactive: the component reads its settings when it is created.
        var wasActive = burst.ActiveSelf;
        burst.SetActive(false);
        var squareRotation = burst.AddComponent<WheelSquareRotation>();
        squareRotation._baseDegreeRotationPerSecond = 4f;
        squareRotation._degreesToAddOnSpin = 160f;
        squareRotation._slowDownTotalTime = SpinSeconds;
        squareRotation._slowdownCurve = Curves.SlowDown;
        // Puts back the state found before configuring, instead of forcing the rays on.
        burst.SetActive(wasActive);

        // The discs shrink from 1120 through 1010, 970 and 926 to 882, so each later one leaves a
        // band of the one before it showing. The wheel, 860 across, then leaves 11 units of the
        // inner rim visible all round.
        Disc(h, "Glow", WheelDiameter + 260, Palette.Pink.WithAlpha(0.28f), Palette.Pink.WithAlpha(0f), GradientKind.Radial);
        Disc(h, "Rim Shadow", WheelDiameter + 150, new Color(0f, 0f, 0f, 0.45f), new Color(0f, 0f, 0f, 0f), GradientKind.Radial);
        Disc(h, "Rim", WheelDiameter + 110, Palette.Gold, Palette.GoldDeep, GradientKind.Linear);
        Disc(h, "Rim Bevel", WheelDiameter + 66, Palette.GoldDeep, Color.FromBytes(0xFF, 0xE0, 0x8A), GradientKind.Linear);
        Disc(h, "Rim Inner", WheelDiameter + 22, Palette.NightDeep, Palette.Night, GradientKind.Linear);

        // The ring radius is 430 + 30 = 460. Bulbs 30 wide therefore reach from 445 to 475,
        // between the inner rim's edge at 441 and the outer rim's at 485.
        var lights = BuildBulbs(h, radius + 30f);

        var wheelObject = Ui.Node(h, "Wheel", Vector2.Zero, new Vector2(WheelDiameter, WheelDiameter));
        var spokes = Ui.Node(h, "Spokes", Vector2.Zero, new Vector2(WheelDiameter, WheelDiameter));
        // Parented to the holder and not to the wheel, so the wheel's turning does not carry it
        // along. It starts fully transparent.
        var highlight = Ui.Panel(h, "Winner Highlight", Vector2.Zero, new Vector2(WheelDiameter, WheelDiameter), Color.White.WithAlpha(0f));
        highlight.Shape = ShapeKind.Ellipse;
        highlight.Type = ImageType.Filled;
        highlight.FillOrigin = 2;
        // One wedge's share of the circle. It has to follow the wheel size, or the flash would
        // cover more or less than the winning wedge.
        highlight.FillAmount = 1f / Spinner.WheelSize;
        // The flash switches its colour between clear and white; the tint keeps the white see-through.
        highlight.Tint = Color.FromBytes(0xFF, 0xF4, 0xC8).WithAlpha(0.65f);
        // Half a wedge's angle: a wedge spans 360 / WheelSize degrees. With 10 wedges that would
        // be 18 of 36 degrees. Without the turn the slice would begin at its fill's starting line
        // instead of straddling it.
        highlight.RectTransform.LocalRotation = 180f / Spinner.WheelSize;
        highlight.AddComponent<HighlightSegment>();

        var hubRing = Disc(h, "Hub Ring", 190, Palette.Gold, Palette.GoldDeep, GradientKind.Linear);
        hubRing.AddComponent<ScaleUpLoop>().maxScaleMultiplier = 1.03f;
        Disc(h, "Hub", 160, Palette.Night, Palette.NightDeep, GradientKind.Linear);
        GameUi.CoinLogo(h, "Hub Logo", Vector2.Zero, 138);

        var spokeGenerator = spokes.AddComponent<SpokeGenerator>();
        spokeGenerator._spokeTemplate = SpokeTemplate();
        // The spokes are a sibling of the wheel, drawn above the wedges, so they do not inherit
        // its rotation and have to copy it.
        spokes.AddComponent<FollowRotation>().Source = wheelObject.Transform;

        var (pointerBody, pointerAnchor) = BuildPointer(h, radius);
        var (handle, anchor) = BuildSnapHandle(h, radius);

        var wheel = wheelObject.AddComponent<Wheel>();
        wheel._segmentTemplate = WedgeTemplate(radius);
        wheel._iconTemplate = IconTemplate();
        // Spreads the colours into a new collection, so that adding or replacing entries on the
        // wheel leaves the shared array as it is.
        wheel._segmentColorSequence = [.. WedgeColours];
        wheel._spokeGenerator = spokeGenerator;
        wheel._pointerHandle = pointerBody;
        wheel._pointerAnchor = pointerAnchor;
        wheel._distanceToFollowNewWedge = 24f;
        // The same image that carries HighlightSegment above; the wheel gets the reference so that
        // it can flash it.
        wheel._highlightImage = highlight;
        wheel._highlightWedgeFlashCount = 3;
        wheel._highlightWedgeFlashDuration = 0.14f;
        wheel._pauseOnWinningWedge = 0.55f;
        wheel._spinDampCurve = Curves.SpinDamp;
        wheel._spinDuration = SpinSeconds;
        wheel._velocityChecksStartTime = SpinSeconds;
        wheel._fullRotations = 5;
        wheel._segmentAngleMin = -10f;
        wheel._segmentAngleMax = 10f;
        wheel._spinnerClick = GameSounds.Event("Pointer Tick", GameSounds.PointerTick(), 0.7f);
        wheel._prizeSelectedAudio = GameSounds.Event("Prize Flash", GameSounds.PrizeFlash(), 0.8f);

        // Sits on the holder, which does not turn, and is given the wheel object together with the
        // handle's body and its anchor.
        var snap = h.GameObject.AddComponent<SnapToSegment>();
        snap._wheel = wheelObject;
        snap._wheelHandle = handle;
        snap._wheelAnchor = anchor;
        snap._snapDuration = 0.7f;

        // A single wave object serves as both the prize and the test sequence, so a change to its
        // settings shows in both.
        var celebrate = new LightSequence_Wave { Name = "Prize Wave", _loops = -1 };
        lights._pulseSequence = new LightSequence_Pulse { Name = "Lobby Pulse", _timeOneWay = 0.9f, _loops = -1 };
        lights._prizeSelectedSequence = celebrate;
        lights._testSequence = celebrate;
        return new WheelParts(holder, wheel, lights);
    }

    /// <summary>
    /// Makes a centred circle whose colour runs from inner to outer. With a radial gradient that is
    /// from the middle to the edge; with a linear one the two are the ends of the run, and the
    /// angle applies.
    /// </summary>
    private static Image Disc(Transform parent, string name, float diameter, Color inner, Color outer, GradientKind gradient)
    {
        var disc = Ui.Panel(parent, name, Vector2.Zero, new Vector2(diameter, diameter), inner);
        disc.Shape = ShapeKind.Ellipse;
        disc.Gradient = gradient;
        disc.GradientAngle = -90f;
        disc.GradientColor = outer;
        return disc;
    }

    private static LightManager BuildBulbs(Transform parent, float ringRadius)
    {
        var ring = Ui.Node(parent, "Bulbs", Vector2.Zero, new Vector2(10, 10));
        var manager = ring.AddComponent<LightManager>();
        // Bulbs join the manager's list in ring order, so neighbours in the list are neighbours on
        // the wheel and a sequence stepping through it travels round.
        for (var i = 0; i < BulbCount; i++)
        {
            // Clockwise from the top, so waves run the way the wheel turns.
            var a = MathF.PI / 2f - i * 2f * MathF.PI / BulbCount;
            // Bulb 0 has the angle 90 degrees and sits at (0, 460). Bulb 5 has 90 - 5 * 18 = 0
            // degrees and sits at (460, 0), a quarter turn clockwise.
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * ringRadius;
            var bulb = Ui.Panel(ring.Transform, "Bulb " + i, at, new Vector2(30, 30), Color.FromBytes(0x8A, 0x52, 0x08));
            bulb.Shape = ShapeKind.Ellipse;
            bulb.Gradient = GradientKind.Radial;
            bulb.GradientColor = Color.FromBytes(0x5C, 0x33, 0x02);
            // Halo and core hang under one canvas group, so its alpha alone lights or darkens
            // both. At 0 only the brown, unlit bulb is seen.
            var glowObject = Ui.Node(bulb.Transform, "Glow", Vector2.Zero, new Vector2(30, 30));
            var group = glowObject.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            var halo = Ui.Panel(glowObject.Transform, "Halo", Vector2.Zero, new Vector2(118, 118), Color.FromBytes(0xFF, 0xF1, 0xB0).WithAlpha(0.95f));
            halo.Shape = ShapeKind.Ellipse;
            halo.Gradient = GradientKind.Radial;
            halo.GradientColor = Palette.Gold.WithAlpha(0f);
            var core = Ui.Panel(glowObject.Transform, "Core", Vector2.Zero, new Vector2(32, 32), Color.White);
            core.Shape = ShapeKind.Ellipse;
            core.Gradient = GradientKind.Radial;
            core.GradientColor = Color.FromBytes(0xFF, 0xE0, 0x70);
            var light = bulb.AddComponent<Lightbulb>();
            light._glow = group;
            manager._lights.Add(light);
        }
        return manager;
    }

    /// <summary>A pie of the whole disc (the wheel sets its share), with its leading-edge marker near the rim as first child.</summary>
    private static GameObject WedgeTemplate(float radius)
    {
        var template = GameObject.CreateTemplate("Wedge", rect: true);
        template.RectTransform.Stretch();
        var image = template.AddComponent<Image>();
        image.Shape = ShapeKind.Ellipse;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillClockwise = true;
        // Wedges lie over much of the screen; they must not catch presses meant for other things.
        image.RaycastTarget = false;
        var segment = template.AddComponent<WheelSegment>();
        segment._gradient = image;
        var edge = new GameObject("Edge Start", template.Transform, rect: true);
        // At 0.97 of the radius, 417.1 for a radius of 430, the marker stays just inside the rim.
        // As a child of the wedge it turns with it.
        edge.RectTransform.AnchoredPosition = new Vector2(0, radius * 0.97f);
        edge.RectTransform.SizeDelta = new Vector2(4, 4);
        return template;
    }

    /// <summary>
    /// Icons have a fixed 150 square instead of stretching like wedges and spokes; the aspect is
    /// kept, so a sprite that is not square is not distorted.
    /// </summary>
    private static GameObject IconTemplate()
    {
        var template = GameObject.CreateTemplate("Icon", rect: true);
        template.RectTransform.SizeDelta = new Vector2(150, 150);
        var image = template.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return template;
    }

    private static GameObject SpokeTemplate()
    {
        var template = GameObject.CreateTemplate("Spoke", rect: true);
        template.RectTransform.Stretch();
        // Only the look is set here: the line gets no points, which are left to whatever uses the
        // template.
        var line = template.AddComponent<UILine>();
        line.Thickness = 6f;
        line.Color = Color.FromBytes(0xFF, 0xD8, 0x6E).WithAlpha(0.85f);
        return template;
    }

    /// <summary>The pointer: a physics body springing back to its rest at the top, and its picture, pinned above, tilting as the body is pushed.</summary>
    private static (Rigidbody2D Body, GameObject Anchor) BuildPointer(Transform parent, float radius)
    {
        // Four units beyond the wheel's edge, so at 434 for a radius of 430.
        var rest = new Vector2(0, radius + 4f);
        var anchor = Ui.Node(parent, "Pointer Anchor", rest, new Vector2(4, 4));
        var body = Ui.Node(anchor.Transform, "Pointer Body", Vector2.Zero, new Vector2(4, 4));
        var rigidbody = body.AddComponent<Rigidbody2D>();
        rigidbody.GravityScale = 0f;
        rigidbody.Mass = 1f;
        rigidbody.Inertia = 1f;
        rigidbody.LinearDamping = 2f;
        // A rest length of 0 pulls the body right back to its anchor. The damping ratio is below
        // 1, so a pushed pointer swings past its rest a few times before it settles.
        var spring = body.AddComponent<SpringJoint2D>();
        spring.Angular = false;
        spring.Linear = true;
        spring.Frequency = 9f;
        spring.DampingRatio = 0.35f;
        spring.RestLength = 0f;
        spring.Anchor = Vector2.Zero;
        spring.ConnectedAnchor = Vector2.Zero;

        // The picture hangs on its own pin, not on the body, so the body's movement reaches it
        // only through the tilt component. The pin is at 434 + 66 = 500.
        var pin = Ui.Node(parent, "Pointer", rest + new Vector2(0, 66), new Vector2(10, 10));
        var picture = Ui.Panel(pin.Transform, "Pointer Picture", Vector2.Zero, new Vector2(128, 128), Color.White);
        picture.Sprite = WheelArt.Pointer;
        // Sets the turning point at 70% of the picture's height, so that the lower, longer part
        // swings the most.
        picture.RectTransform.Pivot = new Vector2(0.5f, 0.7f);
        var tilt = pin.AddComponent<PointerTilt>();
        tilt.Body = body.Transform;
        tilt.Rest = anchor.Transform;
        return (rigidbody, anchor);
    }

    /// <summary>The snap handle: a body springing towards an anchor above the centre; the wheel turns to follow it.</summary>
    private static (Rigidbody2D Handle, GameObject Anchor) BuildSnapHandle(Transform parent, float radius)
    {
        // Three quarters of the way out, 322.5 for a radius of 430. The distance from the centre
        // gives the handle a direction the wheel can turn to.
        var anchor = Ui.Node(parent, "Wheel Anchor", new Vector2(0, radius * 0.75f), new Vector2(4, 4));
        var handle = Ui.Node(anchor.Transform, "Wheel Handle", Vector2.Zero, new Vector2(4, 4));
        var body = handle.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Inertia = 1f;
        // Starts outside the simulation, so the spring does nothing until simulation is turned on
        // for the body.
        body.Simulated = false;
        var spring = handle.AddComponent<SpringJoint2D>();
        spring.Angular = false;
        spring.Linear = true;
        spring.Frequency = 3.5f;
        // Critical damping: unlike the pointer's spring, this one comes to rest without swinging
        // past, so the wheel would not rock around its final place.
        spring.DampingRatio = 1f;
        spring.RestLength = 0f;
        spring.ConnectedAnchor = Vector2.Zero;
        return (body, anchor);
    }
}
