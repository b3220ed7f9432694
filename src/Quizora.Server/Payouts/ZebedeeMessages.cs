namespace Quizora.Server.Payouts;

/// <summary>Body of <c>POST /v0/gamertag/send-payment</c>; <c>amount</c> is millisatoshis as text.</summary>
public sealed record GamertagPaymentBody(string gamertag, string amount, string description);

/// <summary>Body of <c>POST /v0/email/send-payment</c>; <c>amount</c> is millisatoshis as text.</summary>
public sealed record EmailPaymentBody(string email, string amount, string comment);
