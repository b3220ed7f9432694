/*
 * Builds the interactive row of the gallery: buttons, a toggle, a text field and a slider, each
 * wired to a small visible or audible response. BuildWidgets places them and attaches the
 * handlers, while MakeButton and MakeField assemble a background, its labels and the control
 * component. The state lives in the controls and in variables captured by the handlers, so each
 * build of the scene starts afresh.
 */
using System.Numerics;
using Quizora.Engine.Audio;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Text;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;

namespace Quizora.Desktop.Gallery;

public static partial class GalleryScene
{
    /// <summary>Buttons in their looks, a toggle, input fields, a progress slider and a button that plays a sound made in code.</summary>
    private static void BuildWidgets(Transform root)
    {
        var spin = MakeButton(root, "Spin button", new Vector2(-330, -210), new Vector2(280, 100), "SPIN", Pink);
        // Captured by the click handler, which counts 3, 2, 1, 0 and then starts again at 3. The
        // counter's first text must agree with this value.
        var spins = 3;
        var counter = Label(root, "Spin counter", new Vector2(-330, -290), new Vector2(280, 44), "3 spins left", 30, bold: false, TextHorizontalAlignment.Center);
        spin.Clicked += () =>
        {
            spins = spins == 0 ? 3 : spins - 1;
            counter.Text = spins == 1 ? "1 spin left" : $"{spins} spins left";
            // The shrink starts from Then, after the growth has ended; started together, both
            // tweens would drive the same scale.
            spin.Transform.ScaleTo(1.1f, 0.08f, Easing.OutQuad).Then(() => spin.Transform.ScaleTo(1f, 0.2f, Easing.OutBack));
        };

        var disabled = MakeButton(root, "Disabled button", new Vector2(0, -210), new Vector2(280, 100), "LOCKED", Violet);
        // No click handler is attached: this button is here for its disabled look.
        disabled.Interactable = false;

        var sound = MakeButton(root, "Sound button", new Vector2(330, -210), new Vector2(280, 100), "SOUND", Mint);
        // Synthesised once and replayed on each click: a 0.12 s tone followed by a 0.25 s rising
        // chirp, 0.37 s in all.
        var chime = ClipSynth.Concat("chime",
            ClipSynth.Tone(880, 0.12f, Waveform.Sine, 0.4f),
            ClipSynth.Chirp(660, 1320, 0.25f, Waveform.Triangle, 0.35f));
        sound.Clicked += () => AudioService.Of(sound.Host).Play(chime);

        var toggleObject = new GameObject("Sound toggle", root, rect: true);
        toggleObject.RectTransform.AnchoredPosition = new Vector2(-400, -370);
        toggleObject.RectTransform.SizeDelta = new Vector2(110, 60);
        var track = toggleObject.AddComponent<Image>();
        track.Shape = ShapeKind.RoundedRectangle;
        track.CornerRadius = 30;
        track.Color = Mint;
        // Anchored to the middle of the track's right edge, so its x is negative. On the 110 wide
        // track, -30 puts the centre at 80 and -80 puts it at 30, leaving a gap of 6 on either
        // side of the 48 wide knob.
        var knob = Panel(toggleObject.Transform, "Knob", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(48, 48));
        knob.Shape = ShapeKind.Ellipse;
        // Clicks on the knob must fall through to the track, which carries the toggle.
        knob.RaycastTarget = false;
        var toggle = toggleObject.AddComponent<Toggle>();
        // Set before the handler is attached, so the handler does not run for it; the track colour
        // and knob position above already show the on state and must match it.
        toggle.IsOn = true;
        toggle.ValueChanged += on =>
        {
            track.Color = on ? Mint : new Color(1, 1, 1, 0.25f);
            knob.RectTransform.AnchorMoveTo(new Vector2(on ? -30 : -80, 0), 0.15f, Easing.OutCubic);
        };

        var name = MakeField(root, "Gamertag field", new Vector2(60, -370), new Vector2(700, 84), "ZEBEDEE gamertag");
        name.CharacterLimit = 24;
        name.Text = "satoshi_fan";
        // Focus can be taken only once the scene is live.
        name.Host.Tasks.Delay(0.1, name.Focus);

        var sliderObject = new GameObject("Progress slider", root, rect: true);
        sliderObject.RectTransform.AnchoredPosition = new Vector2(0, -455);
        sliderObject.RectTransform.SizeDelta = new Vector2(920, 26);
        var back = sliderObject.AddComponent<Image>();
        back.Shape = ShapeKind.RoundedRectangle;
        back.CornerRadius = 13;
        back.Color = new Color(1, 1, 1, 0.15f);
        // Anchors from zero to one with no extra size make the fill cover the whole track until
        // the slider takes over its rectangle.
        var fill = Panel(sliderObject.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.Shape = ShapeKind.RoundedRectangle;
        fill.CornerRadius = 13;
        fill.Color = Gold;
        fill.RaycastTarget = false;
        var slider = sliderObject.AddComponent<Slider>();
        // Assigned before Value, so the slider already has a rectangle to adjust when the value
        // arrives; 0.62 of 920 is about 570 units.
        slider.FillRect = fill.RectTransform;
        slider.Draggable = true;
        slider.Value = 0.62f;
    }

    /// <summary>
    /// Returns the button without a click handler; the caller adds one. The background image is
    /// both the shape and the graphic that the button tints for its states.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 position, Vector2 size, string text, Color colour)
    {
        var image = Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        image.Shape = ShapeKind.RoundedRectangle;
        // Half the height turns the ends into semicircles: a height of 100 gives a radius of 50.
        image.CornerRadius = size.Y / 2f;
        image.Color = colour;
        image.Gradient = GradientKind.Linear;
        image.GradientAngle = -90;
        image.GradientColor = Color.Lerp(colour, Color.Black, 0.25f);
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.Transform, "Label", Vector2.Zero, size, text, 38, bold: true, TextHorizontalAlignment.Center);
        // Ties the label to the button's rectangle, so it follows later changes of size.
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>
    /// Builds a white frame with two labels over the same area, one for the hint and one for the
    /// typed text, and hands both to the field. The caller sets the limit and starting text
    /// afterwards.
    /// </summary>
    private static InputField MakeField(Transform parent, string name, Vector2 position, Vector2 size, string placeholder)
    {
        var frame = Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        frame.Shape = ShapeKind.RoundedRectangle;
        frame.CornerRadius = 18;
        frame.Color = Color.White;
        var field = frame.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.Placeholder = placeholder;

        var hint = Label(frame.Transform, "Placeholder", Vector2.Zero, size, placeholder, 34, bold: false, TextHorizontalAlignment.Left);
        hint.RectTransform.Stretch();
        // Must follow Stretch, which sets the offsets itself. The typed text below uses the same
        // 28, so it starts exactly where the hint did.
        hint.RectTransform.OffsetMin = new Vector2(28, 0);
        hint.Color = new Color(0.4f, 0.38f, 0.5f);
        var text = Label(frame.Transform, "Text", Vector2.Zero, size, "", 34, bold: false, TextHorizontalAlignment.Left);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(28, 0);
        // Label makes its text white, which would be invisible on the white frame.
        text.Color = Ink;
        field.PlaceholderGraphic = hint;
        field.TextGraphic = text;
        return field;
    }
}
