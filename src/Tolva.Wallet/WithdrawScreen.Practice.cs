using Quizora.Engine.Objects;

namespace Tolva.Wallet;

public sealed partial class WithdrawScreen
{
    /// <summary>The notice that the balance is play money, shown while the server says so.</summary>
    public GameObject? PracticeNote;

    /// <summary>{0} the amount, {1} the destination: what a cash-out of practice satoshis does.</summary>
    public string PracticeSummaryFormat = "Cashing out <b>{0:#,##0} practice sats</b> to <b>{1}</b> only empties this balance: nothing real is sent.";

    /// <summary>{0} the satoshis taken from the balance, {1} the destination.</summary>
    public string PracticeOutcomeFormat = "Practice cash-out: <b>{0:#,##0} sats</b> left your balance. Nothing was sent to <b>{1}</b>.";

    /// <summary>The balance shown is practice satoshis, as the last wallet answer said: nothing a withdrawal sends is real.</summary>
    public bool Practice { get; private set; }

    private void ShowPractice(bool practice)
    {
        Practice = practice;
        PracticeNote?.SetActive(practice);
    }
}
