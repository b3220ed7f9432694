/*
 * Builds the hidden prize screen: a card with a title ribbon, the prize picture, its description
 * and two buttons, then confetti and a leave dialog over them. The description starts empty and
 * the picture without a sprite; both are returned, so that the lobby's UI controller can fill them
 * in when a prize is won. Siblings draw in the order they are made, so what belongs at the back is
 * made first.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Particles;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

public static partial class Lobby
{
    public static readonly Vector2 PrizeCardSize = new(880, 1240);

    /// <summary>
    /// The prize screen's parts. <c>SpinAgain</c> is the button whose press spins again: the leave button of the
    /// "Leave your … prize?" dialog that the visible SPIN AGAIN opens, so a won prize is never dropped without asking.
    /// </summary>
    internal sealed record PrizeParts(GameObject Screen, TextLabel Description, Image Image, Button Quiz, Button SpinAgain, List<GameObject> WatchAdItems);

    private static PrizeParts BuildPrizeScreen(Transform parent)
    {
        var screen = Ui.Stretched(parent, "Prize Screen");
        var s = screen.Transform;

        var card = Ui.Panel(s, "Card", new Vector2(0, 40), PrizeCardSize, Palette.Card, 64);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEC, 0xE4, 0xFF);
        var c = card.Transform;

        // The ribbon's centre is at 1240 / 2 - 10 = 610 and it is 130 tall, so it straddles the
        // card's top edge at 620.
        var ribbon = Ui.Panel(c, "Title Ribbon", new Vector2(0, PrizeCardSize.Y / 2f - 10), new Vector2(560, 130), Palette.Pink, 65);
        ribbon.Gradient = GradientKind.Linear;
        ribbon.GradientAngle = -90f;
        ribbon.GradientColor = Color.Lerp(Palette.Pink, Color.Black, 0.2f);
        Ui.Label(ribbon.Transform, "Title", Vector2.Zero, new Vector2(560, 130), PrizeTitle, 68, Color.White, bold: true);

        var stage = Ui.Node(c, "Prize Stage", new Vector2(0, 270), new Vector2(520, 520));
        GameUi.Sunburst(stage.Transform, Palette.Gold.WithAlpha(0.4f));
        var glow = Ui.Panel(stage.Transform, "Glow", Vector2.Zero, new Vector2(440, 440), Palette.Gold.WithAlpha(0.55f));
        glow.Shape = ShapeKind.Ellipse;
        glow.Gradient = GradientKind.Radial;
        glow.GradientColor = Palette.Gold.WithAlpha(0f);
        var image = Ui.Panel(stage.Transform, "Prize Image", Vector2.Zero, new Vector2(420, 420), Color.White);
        image.PreserveAspect = true;
        image.AddComponent<ScaleUpLoop>().maxScaleMultiplier = 1.05f;

        var description = Ui.Label(c, "Prize Description", new Vector2(0, -40), new Vector2(760, 130), "", 104, Palette.Ink, bold: true);
        description.SpriteAtlas = Atlas;
        var note = Ui.Label(c, "Prize Note", new Vector2(0, -140), new Vector2(760, 60), PrizeNote, 36, Palette.Ink);
        note.Color = Palette.Ink.WithAlpha(0.65f);

        var quiz = Ui.PillButton(c, "Quiz Button", QuizButtonPosition, new Vector2(620, 160), QuizCaption, Palette.Pink);
        quiz.PressedScale = 0.95f;
        quiz.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.FontSize = 66;
        var spinAgain = Ui.PillButton(c, "Spin Again Button", SpinAgainPosition, new Vector2(520, 120), SpinAgainCaption, Palette.Violet);
        spinAgain.PressedScale = 0.95f;
        // The button is 520 wide, so its left edge is at -260 and the mark's centre lands at -204,
        // 56 units inside it.
        var watchAd = Ui.Panel(spinAgain.Transform, "Watch Ad", new Vector2(-260 + 56, 0), new Vector2(52, 52), Color.White);
        watchAd.Sprite = WheelArt.Play;
        watchAd.GameObject.SetActive(false);

        GameUi.Confetti(s, new Vector2(0, 460), 70);
        // Made after the card and the confetti so that it draws over them.
        var leaveDialog = PrizeDialogs.BuildLeavePrize(s, spinAgain);

        var whoosh = GameSounds.Event("Whoosh", GameSounds.Whoosh(), 0.5f);
        // The sound is set after the component is added and the screen is then switched off, so
        // the whoosh belongs to later activations, not to building.
        screen.AddComponent<PlayOnEnable>().Sound = whoosh;
        screen.SetActive(false);
        // BuildLeavePrize must have set its leave button by now: the null-forgiving mark only
        // quiets the compiler, and a null would travel on to the UI controller.
        return new PrizeParts(screen, description, image, quiz, leaveDialog._leaveButton!, [watchAd.GameObject]);
    }
}
