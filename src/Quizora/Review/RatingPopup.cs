using Quizora.Engine.Mathematics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva;

namespace Quizora.Review;

/// <summary>
/// The game's rating popup: five stars and an optional comment, sent to the server ("Framework-Review"). Once the
/// server has kept the rating the player counts as having rated ("HasReviewed"), and the popup thanks them; four or
/// five stars also offer the store page. Closing it at any point destroys it.
/// </summary>
public sealed class RatingPopup : Component
{
    public const string ReviewFunction = "Framework-Review";

    public const string StarsHint = "Tap a star to rate Quizora";
    public const string SendCaption = "SEND RATING";
    public const string SendingCaption = "SENDING…";
    public const string SendError = "Your rating could not be sent. Please try again.";
    public const string ThanksTitle = "Thank you!";
    public const string HighThanksBody = "Would you leave the same stars on our store page? It helps other players find Quizora.";
    public const string LowThanksBody = "Thanks for telling us. We read every rating and use it to make Quizora better.";
    public const string StoreCaption = "RATE ON THE STORE";
    public const string NoThanksCaption = "No thanks";
    public const string CloseCaption = "CLOSE";

    /// <summary>What the stars say once chosen, from one to five.</summary>
    public static readonly string[] StarWords = ["Not for me", "Could be better", "It's OK", "I like it", "I love it!"];

    /// <summary>The fewest stars that are offered the store page.</summary>
    public const int StoreStars = 4;

    public Button[] StarButtons { get; set; } = [];
    public Image[] StarImages { get; set; } = [];
    public Color StarOn { get; set; } = Color.White;
    public Color StarOff { get; set; } = new(0.55f, 0.5f, 0.75f, 0.35f);
    public TextLabel? StarsText { get; set; }
    public InputField? CommentField { get; set; }
    public TextLabel? CommentCount { get; set; }
    public Button? SendButton { get; set; }
    public TextLabel? SendLabel { get; set; }
    public TextLabel? ErrorText { get; set; }
    public Button? LaterButton { get; set; }
    public Button? _closeButton { get; set; }
    public GameObject? AskPanel { get; set; }
    public GameObject? ThanksPanel { get; set; }
    public TextLabel? ThanksBodyText { get; set; }
    public Button? StoreButton { get; set; }
    public Button? NoThanksButton { get; set; }
    public Button? DoneButton { get; set; }

    /// <summary>The page the store button opens.</summary>
    public string StorePage { get; set; } = "";

    /// <summary>Stars chosen so far; 0 before the first tap.</summary>
    public int Stars { get; private set; }

    public bool Sending { get; private set; }

    /// <summary>The server has kept the rating.</summary>
    public bool Rated { get; private set; }

    /// <summary>Raised once, when the popup is destroyed.</summary>
    public event Action? Closed;

    protected override void OnCreate()
    {
        for (var i = 0; i < StarButtons.Length; i++)
        {
            var stars = i + 1;
            StarButtons[i].Clicked += () => Choose(stars);
        }
        if (SendButton is not null)
            SendButton.Clicked += Send;
        if (CommentField is not null)
        {
            CommentField.TextChanged += ShowCount;
            // Enter in the field sends, as the send button would.
            CommentField.Submitted += _ => Send();
        }
        foreach (var way in new[] { LaterButton, _closeButton, NoThanksButton, DoneButton })
        {
            if (way is not null)
                way.Clicked += Close;
        }
        if (StoreButton is not null)
            StoreButton.Clicked += OpenStore;
        ThanksPanel?.SetActive(false);
        AskPanel?.SetActive(true);
        Choose(0);
        ShowCount(CommentField?.Text ?? "");
    }

    protected override void OnDestroy()
    {
        var closed = Closed;
        Closed = null;
        closed?.Invoke();
    }

    /// <summary>Shows <paramref name="stars"/> of the five lit; a rating can be sent once one is.</summary>
    public void Choose(int stars)
    {
        if (Sending || Rated)
            return;
        Stars = Math.Clamp(stars, 0, StarImages.Length);
        for (var i = 0; i < StarImages.Length; i++)
            StarImages[i].Color = i < Stars ? StarOn : StarOff;
        if (StarsText is not null)
            StarsText.Text = Stars == 0 ? StarsHint : StarWords[Math.Min(Stars, StarWords.Length) - 1];
        if (ErrorText is not null)
            ErrorText.Text = "";
        UpdateSend();
    }

    public void Send()
    {
        if (Stars == 0 || Sending || Rated)
            return;
        Sending = true;
        if (ErrorText is not null)
            ErrorText.Text = "";
        UpdateSend();
        var payload = new ReviewPayload { stars = Stars, comment = (CommentField?.Text ?? "").Trim() };
        TolvaCommon.CallServer<ReviewResponse>(ServerRequestType.AWS, ReviewFunction, payload, Answered);
    }

    private void Answered(string? error, ReviewResponse? answer)
    {
        var kept = string.IsNullOrEmpty(error) && answer is not null;
        // A rating the server kept counts even when the player closed the popup before the answer came.
        if (kept)
        {
            NativeReview.HasReviewed = true;
            Prefs.Save();
        }
        if (!IsAlive)
            return;
        Sending = false;
        if (!kept)
        {
            Tolva.Debug.Log("Rating not sent: " + (error ?? "no answer"), LogLevel.Warning);
            if (ErrorText is not null)
                ErrorText.Text = SendError;
            UpdateSend();
            return;
        }
        Rated = true;
        foreach (var star in StarButtons)
            star.Interactable = false;
        ShowThanks(answer!.stars);
    }

    private void ShowThanks(int stars)
    {
        AskPanel?.SetActive(false);
        ThanksPanel?.SetActive(true);
        var high = stars >= StoreStars && !string.IsNullOrEmpty(StorePage);
        if (ThanksBodyText is not null)
            ThanksBodyText.Text = high ? HighThanksBody : LowThanksBody;
        StoreButton?.GameObject.SetActive(high);
        NoThanksButton?.GameObject.SetActive(high);
        DoneButton?.GameObject.SetActive(!high);
    }

    public void OpenStore()
    {
        TolvaPlatform.OpenUrl(StorePage);
        Close();
    }

    public void Close() => GameObject.Destroy(GameObject);

    private void UpdateSend()
    {
        if (SendButton is not null)
            SendButton.Interactable = Stars > 0 && !Sending;
        if (SendLabel is not null)
            SendLabel.Text = Sending ? SendingCaption : SendCaption;
        foreach (var star in StarButtons)
            star.Interactable = !Sending;
    }

    private void ShowCount(string text)
    {
        if (CommentCount is not null && CommentField is not null)
            CommentCount.Text = $"{text.Length}/{CommentField.CharacterLimit}";
    }
}
