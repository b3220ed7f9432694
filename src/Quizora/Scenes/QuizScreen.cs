/*
 * Builds the quiz's object tree in code as a template and wires its parts into the components that
 * run it. CreateTemplate makes the question, continue and success screens first and the leave
 * dialog last, then gives a QuizController those pieces, its sounds and the key bindings.
 * BuildQuestionScreen lays out header, timer, card, answers and progress strip through small
 * helpers, then hands the parts to a Quiz view. The order of creation is also the drawing order,
 * so anything that must cover the rest is built later. Positions are shared constants, so moving
 * one can make neighbours overlap.
 */
using System.Numerics;
using Quizora.Content;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Presentation;
using Tolva;

namespace Quizora.Scenes;

/// <summary>
/// The quiz template the lobby instantiates for each quiz: the question screen with its timer, answers and
/// progress pills, the continue screen after a wrong answer and the success screen with the won amount.
/// </summary>
public static partial class QuizScreen
{
    public const string CloseCaption = "X";
    public const string QuestionCountCaption = "QUESTION";

    // The header keeps to the left: the wallet's badge sits over the top right.
    public static readonly Vector2 PrizePillPosition = new(-175, 820);
    /// <summary>
    /// Centred on x -175, the pill spans -340 to -10. It so ends just left of the middle and leaves
    /// 55 units to the close button, whose right edge is at -395.
    /// </summary>
    public static readonly Vector2 PrizePillSize = new(330, 110);
    public static readonly Vector2 TimerPosition = new(0, 650);
    public static readonly Vector2 QuestionCardPosition = new(0, 300);
    /// <summary>
    /// With its centre at y 300 the card covers 90 to 510. The answers start at 15 below it, and
    /// the badge on its top edge reaches 548, 17 units under the timer's holder.
    /// </summary>
    public static readonly Vector2 QuestionCardSize = new(940, 420);
    public static readonly Vector2 AnswersPosition = new(0, -330);
    public static readonly Vector2 AnswerSize = new(900, 150);
    public const float AnswerSpacing = 30f;
    /// <summary>The progress strip's centre above the banner's top edge (the screen's bottom without banners).</summary>
    public static readonly Vector2 PillsAboveBanner = new(0, 90);
    /// <summary>
    /// Pills builds exactly this many slots. Six of 120 with five gaps of 30 take 870 of the row's
    /// 900 units; a seventh would need 1020, so raising this means shrinking the slots or the gaps
    /// too.
    /// </summary>
    public const int MaxPills = 6;

    /// <summary>A fresh template holding the <see cref="QuizController"/> and its screens.</summary>
    public static GameObject CreateTemplate()
    {
        var template = GameObject.CreateTemplate("Quiz", rect: true);
        template.RectTransform.Stretch();
        var root = template.Transform;
        var quiz = BuildQuestionScreen(root);
        var continueScreen = BuildContinueScreen(root);
        var success = BuildSuccessScreen(root);
        // Over every screen of the quiz, so it is seen wherever the close button was pressed.
        var leaveDialog = PrizeDialogs.BuildLeavePrize(root);

        var controller = template.AddComponent<QuizController>();
        controller._quizScreen = quiz;
        controller._continueScreen = continueScreen;
        controller._successScreen = success.GameObject;
        // The question screen is already switched off when it comes back from BuildQuestionScreen,
        // so the search has to include inactive objects to find the strip.
        controller.Progress = quiz.GameObject.GetComponentInChildren<QuizProgress>(includeInactive: true);
        controller.LeaveDialog = leaveDialog;
        controller._correctAudio = GameSounds.Event("Correct Answer", GameSounds.Correct(), 0.8f);
        controller._wrongAudio = GameSounds.Event("Wrong Answer", GameSounds.Wrong(), 0.7f);
        // Comes after the three screens are built, because the bindings are made from their
        // finished views.
        KeyBindings.Quiz(quiz, continueScreen, success);
        return template;
    }

    private static Quiz BuildQuestionScreen(Transform parent)
    {
        var screen = Ui.Stretched(parent, "Quiz Screen");
        var backdrop = GameUi.Backdrop(screen.Transform, "Backdrop", Palette.Night, Palette.NightDeep);
        // The quiz covers the lobby: nothing under it may be pressed.
        backdrop.RaycastTarget = true;
        var s = screen.Transform;
        // Placed straight after the backdrop, so it shines behind the header, the card and the
        // answers. Its centre matches the question card's.
        Glow(s, new Vector2(0, 300), 1300, Palette.Violet.WithAlpha(0.35f));

        // Takes its height from the prize pill, so the two stay on one line when the pill is
        // moved.
        var close = Ui.PillButton(s, "Close Button", new Vector2(-450, PrizePillPosition.Y), new Vector2(110, 110), CloseCaption, Palette.Violet);
        close.PressedScale = 0.92f;

        // A corner radius of half the height, here 55, turns the short ends into half circles at
        // whatever size the pill is given.
        var prizePill = Ui.Panel(s, "Prize Pill", PrizePillPosition, PrizePillSize, Palette.Gold, PrizePillSize.Y / 2f);
        prizePill.Gradient = GradientKind.Linear;
        prizePill.GradientAngle = -90f;
        prizePill.GradientColor = Palette.GoldDeep;
        var prizeText = Ui.Label(prizePill.Transform, "Prize Text", Vector2.Zero, PrizePillSize, "", 58, Palette.Ink, bold: true);
        prizeText.SpriteAtlas = Lobby.Atlas;

        var (timerText, left, right) = Timer(s);


        var card = Ui.Panel(s, "Question Card", QuestionCardPosition, QuestionCardSize, Palette.Card, 56);
        card.Gradient = GradientKind.Linear;
        card.GradientAngle = -90f;
        card.GradientColor = Color.FromBytes(0xEC, 0xE4, 0xFF);
        // The badge names the question by its number, counted from 1.
        var badge = Ui.Panel(card.Transform, "Question Badge", new Vector2(0, QuestionCardSize.Y / 2f), new Vector2(360, 76), Palette.Pink, 38);
        var roundText = Ui.Label(badge.Transform, "Round Text", Vector2.Zero, new Vector2(360, 76), QuestionCountCaption, 36, Color.White, bold: true);
        // The box is 840 by 290 and sits 10 below the card's centre, so its top is at 135. The
        // badge hangs down to 172 (210 - 38), which keeps a long question clear of it.
        var questionText = Ui.Label(card.Transform, "Question Text", new Vector2(0, -10), QuestionCardSize - new Vector2(100, 130), "", 58, Palette.Ink, bold: true);

        // Room for four answers: 4 * 150 + 3 * 30 = 690 units high.
        var answers = Ui.Node(s, "Answers", AnswersPosition, new Vector2(AnswerSize.X, 4 * AnswerSize.Y + 3 * AnswerSpacing));
        var layout = answers.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = AnswerSpacing;
        // Answers are stacked from the top edge, so a question with two fills the upper 330 units
        // and leaves the space below empty, rather than moving to the middle.
        layout.ChildAlignment = LayoutAnchor.UpperCenter;
        // With control and forced expansion all off, the group only positions its children. Each
        // answer keeps the size it was made with, and spare height does not widen the gaps.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // One group over the whole panel lets the view change the opacity or the input of all the
        // answers together.
        var answersGroup = answers.AddComponent<CanvasGroup>();

        // The "correct / total" counter sits clear of the banner along the bottom, as tall as the banner is.
        var aboveBanner = Ui.Stretched(s, "Above Banner");
        // The strip hangs under this stretched holder instead of the screen itself, so when the
        // holder is fitted to the banner the strip moves with it.
        aboveBanner.AddComponent<Monetisation.SetPanelByBannerAd>()._showBannerAds = true;
        var progress = Pills(aboveBanner.Transform, "Progress", PillsAboveBanner, Color.White);
        // Both anchors go to the middle of the bottom edge, which makes PillsAboveBanner an offset
        // measured up from that edge. With centred anchors the strip would land 90 units above the
        // middle, among the answers.
        progress.GameObject.RectTransform.AnchorMin = progress.GameObject.RectTransform.AnchorMax = new Vector2(0.5f, 0f);

        // The intro and the notice are made after everything else on the screen, so both scrims
        // cover the card, the answers and the strip.
        var (intro, nextRound, nextQuestion) = Intro(s);
        var (notice, noticeText) = Notice(s);

        var view = screen.AddComponent<Quiz>();
        view.closeButton = close;
        view._prizeText = prizeText;
        view._timerText = timerText;
        view._timerSliderLeft = left;
        view._timerSliderRight = right;
        view._animation = intro;
        view._nextRoundText = nextRound;
        view._nextQuestionText = nextQuestion;
        view._roundText = roundText;
        view._questionText = questionText;
        // The view gets a pattern for an answer and the panel to put copies in; the panel itself
        // is left empty here.
        view._answerTemplate = AnswerTemplate();
        view._answersPanel = answers.Transform;
        view._answersCanvasGroup = answersGroup;
        view._whoosh = GameSounds.Event("Question Whoosh", GameSounds.Whoosh(), 0.5f);
        view.Notice = notice;
        view.NoticeText = noticeText;
        _ = progress;
        // Switched off only after the view has all its references, so it cannot be shown half
        // wired. Whoever opens the quiz has to activate it.
        screen.SetActive(false);
        return view;
    }

    private static (TextLabel Text, Image Left, Image Right) Timer(Transform parent)
    {
        var holder = Ui.Node(parent, "Timer", TimerPosition, new Vector2(960, 170));
        var h = holder.Transform;
        Image Bar(string name, float x, int origin)
        {
            var track = Ui.Panel(h, name + " Track", new Vector2(x, 0), new Vector2(340, 30), Palette.Track, 15);
            // The fill starts with no size and is then stretched over its track, so it follows the
            // track's dimensions and they are written down once.
            var fill = Ui.Panel(track.Transform, name, Vector2.Zero, Vector2.Zero, Palette.Gold, 15);
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            // The origin is the end that stays put as the fill amount drops: 1 is the right end, 0
            // the left.
            fill.FillOrigin = origin;
            fill.Gradient = GradientKind.Linear;
            fill.GradientColor = Palette.Pink;
            // Turned round for the left bar, so the two gradients mirror each other about the
            // clock.
            fill.GradientAngle = origin == 1 ? 180f : 0f;
            return fill;
        }
        // Both bars shrink towards the clock in the middle.
        var left = Bar("Timer Left", -290, 1);
        var right = Bar("Timer Right", 290, 0);
        var ring = Ui.Panel(h, "Clock Ring", Vector2.Zero, new Vector2(170, 170), Palette.Gold);
        ring.Shape = ShapeKind.Ellipse;
        ring.Gradient = GradientKind.Linear;
        ring.GradientAngle = -90f;
        ring.GradientColor = Palette.GoldDeep;
        // Drawn over the ring and 32 units smaller, so 16 units of gold show all round as the rim.
        var face = Ui.Panel(h, "Clock Face", Vector2.Zero, new Vector2(138, 138), Palette.NightDeep);
        face.Shape = ShapeKind.Ellipse;
        var text = Ui.Label(h, "Timer Text", new Vector2(0, 2), new Vector2(138, 138), "", 66, Color.White, bold: true);
        return (text, left, right);
    }

    /// <summary>The pills of a progress strip with its "correct / total" text.</summary>
    private static QuizProgress Pills(Transform parent, string name, Vector2 position, Color textColour)
    {
        var holder = Ui.Node(parent, name, position, new Vector2(900, 120));
        var pills = new List<ProgressPillUI>();
        // A row laid out around its centre, so a quiz of three pills sits as centred as one of six.
        var row = Ui.Node(holder.Transform, "Pills", new Vector2(0, 20), new Vector2(900, 30));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30f;
        layout.ChildAlignment = LayoutAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        for (var i = 0; i < MaxPills; i++)
        {
            var slot = Ui.Panel(row.Transform, "Pill Slot " + i, Vector2.Zero, new Vector2(120, 30), Palette.Track, 15);
            var pillImage = Ui.Panel(slot.Transform, "Pill", Vector2.Zero, new Vector2(120, 30), Color.White, 15);
            // The whole slot hides for questions the quiz does not have.
            var pill = slot.AddComponent<ProgressPillUI>();
            // The component sits on the slot but colours the inner image. That image is created
            // white, and the track behind it keeps its own colour.
            pill._img = pillImage;
            pill.CompleteColor = QuizArt.Right;
            pill.CurrentColor = Palette.Gold;
            pill.WrongColor = QuizArt.Wrong;
            pills.Add(pill);
        }
        var text = Ui.Label(holder.Transform, "Progress Text", new Vector2(0, -40), new Vector2(400, 50), "", 36, textColour, bold: true);
        var progress = holder.AddComponent<QuizProgress>();
        progress._progressPills = pills;
        progress._text = text;
        return progress;
    }

    private static (AnimationSequence Intro, TextLabel Round, TextLabel Question) Intro(Transform parent)
    {
        var panel = Ui.Stretched(parent, "Question Intro");
        var group = panel.AddComponent<CanvasGroup>();
        // Invisible until the sequence raises the alpha, and transparent to presses throughout, so
        // the object can stay active over the answers without blocking them.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var scrim = Ui.Stretched(panel.Transform, "Scrim").AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        scrim.RaycastTarget = false;
        var card = Ui.Node(panel.Transform, "Intro Card", new Vector2(0, 120), new Vector2(900, 600));
        var ribbon = Ui.Panel(card.Transform, "Round Ribbon", new Vector2(0, 150), new Vector2(520, 190), Palette.Pink, 95);
        ribbon.Gradient = GradientKind.Linear;
        ribbon.GradientAngle = -90f;
        ribbon.GradientColor = Color.Lerp(Palette.Pink, Color.Black, 0.2f);
        var round = Ui.Label(ribbon.Transform, "Next Round Text", Vector2.Zero, new Vector2(520, 190), "", 110, Color.White, bold: true);
        var question = Ui.Label(card.Transform, "Next Question Text", new Vector2(0, -120), new Vector2(860, 260), "", 50, Color.White, bold: true);

        var sequence = panel.AddComponent<AnimationSequence>();
        var ease = EasingCurve.EaseInOut();
        // A single step holds three tweens that overlap: the panel fades in over 0.2 s while the
        // card grows from 0.6 to full size in 0.35 s, and the fade-out waits 1.1 s. Started
        // together, they end at 1.1 + 0.25 = 1.35 s. Changing the fade-in or the growth does not
        // shift the fade-out, whose delay must stay the longer.
        sequence._steps =
        [
            new AnimationSequence.Step
            {
                TweenData =
                [
                    new AnimationSequence.TweenData { Target = panel, TweenType = TweenType.Alpha, StartAlpha = 0f, EndAlpha = 1f, Duration = 0.2f, Curve = ease },
                    new AnimationSequence.TweenData { Target = card, TweenType = TweenType.Scale, StartingScale = new Vector3(0.6f), EndScale = Vector3.One, Duration = 0.35f, Curve = ease },
                    new AnimationSequence.TweenData { Target = panel, TweenType = TweenType.Alpha, StartAlpha = 1f, EndAlpha = 0f, Duration = 0.25f, Delay = 1.1f, Curve = ease },
                ],
            },
        ];
        return (sequence, round, question);
    }

    private static (GameObject Notice, TextLabel Text) Notice(Transform parent)
    {
        var holder = Ui.Stretched(parent, "Notice");
        var scrim = holder.AddComponent<Image>();
        scrim.Color = Palette.Scrim;
        // Unlike the intro's scrim this one catches presses, so the answers and the close button
        // cannot be used while the notice is up.
        scrim.RaycastTarget = true;
        var pill = Ui.Panel(holder.Transform, "Notice Card", new Vector2(0, -40), new Vector2(940, 220), Palette.Card, 48);
        var text = Ui.Label(pill.Transform, "Notice Text", Vector2.Zero, new Vector2(860, 200), "", 46, Palette.Ink, bold: true);
        holder.SetActive(false);
        return (holder, text);
    }

    private static Image Glow(Transform parent, Vector2 position, float diameter, Color colour)
    {
        var glow = Ui.Panel(parent, "Glow", position, new Vector2(diameter, diameter), colour);
        glow.Shape = ShapeKind.Ellipse;
        glow.Gradient = GradientKind.Radial;
        // Fades to the same colour at zero alpha, so the rim dissolves without a tint of another
        // colour.
        glow.GradientColor = colour.WithAlpha(0f);
        return glow;
    }
}
