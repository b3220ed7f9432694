namespace Quizora.Server.Storage;

/// <summary>
/// Everything the server keeps. Small on purpose, so that a PostgreSQL store can stand beside the SQLite one.
/// </summary>
public interface IServerStore
{
    /// <summary>Brings the schema to the current version; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    Task CreateIdentityAsync(string identityId, string poolId, DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<bool> IdentityExistsAsync(string identityId, CancellationToken cancellationToken = default);

    Task SaveCredentialsAsync(StoredCredentials credentials, CancellationToken cancellationToken = default);

    Task<StoredCredentials?> FindCredentialsAsync(string accessKeyId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Binds <paramref name="uid"/> to <paramref name="identityId"/> when nobody holds it yet, and returns the
    /// player as stored, whose identity may be another one.
    /// </summary>
    Task<PlayerRecord> BindPlayerAsync(string uid, string identityId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Records an init check of a bound player; <c>NewUser</c> is true for its first one.</summary>
    Task<InitCheckResult> RecordInitCheckAsync(string uid, InitCheckVisit visit, CancellationToken cancellationToken = default);

    /// <summary>Stores every event or none.</summary>
    Task AppendEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the events, in order, as far as <paramref name="identityId"/>'s <paramref name="dailyQuota"/> of events
    /// received since <paramref name="dayStart"/> leaves room; returns how many were stored.
    /// </summary>
    Task<int> AppendEventsWithinQuotaAsync(IReadOnlyList<StoredEvent> events, string identityId, DateTimeOffset dayStart,
        int dailyQuota, CancellationToken cancellationToken = default);

    /// <summary>The latest events of a player, oldest first.</summary>
    Task<IReadOnlyList<StoredEvent>> ReadEventsAsync(string uid, int limit, CancellationToken cancellationToken = default);

    /// <summary>The player's stored events summed per description, kept with every event stored.</summary>
    Task<IReadOnlyList<EventTotal>> ReadEventTotalsAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>
    /// Spends one of the player's spins, makes the drawn outcome the current one and stores a freshly drawn next one,
    /// in one transaction; with no spin left nothing changes and the attempt has no advance. When
    /// <paramref name="spinId"/> is the one of the last advance, that advance is answered again and nothing changes.
    /// </summary>
    Task<SpinAttempt> AdvanceSpinAsync(string uid, SpinRules rules, int dailyPrizeSpins, OutcomeDraw draw, Func<string> newSalt,
        string? spinId = null, CancellationToken cancellationToken = default);

    /// <summary>The player's spins as they stand under <paramref name="rules"/>; reads only.</summary>
    Task<SpinAllowance> GetSpinAllowanceAsync(string uid, SpinRules rules, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes the grant and adds its spins to the player's allowance in one transaction; false, and nothing changed,
    /// when a grant with its reference was written before.
    /// </summary>
    Task<bool> GrantSpinsAsync(SpinGrant grant, SpinRules rules, CancellationToken cancellationToken = default);

    /// <summary>The player's spin grants, oldest first.</summary>
    Task<IReadOnlyList<SpinGrant>> ReadSpinGrantsAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>
    /// The player's drawn outcome and the current one, as stored; nothing advances. A player with nothing drawn yet
    /// gets a first outcome drawn and stored, which the first advance then makes current.
    /// </summary>
    Task<SpinAdvance> FindPendingSpinAsync(string uid, string day, int dailyPrizeSpins, OutcomeDraw draw, Func<string> newSalt,
        CancellationToken cancellationToken = default);

    /// <summary>The outcome of the spin in progress; null until the player's first spin.</summary>
    Task<StoredOutcome?> FindCurrentOutcomeAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>The player's wallet; an empty one whose next win is due now when none is stored.</summary>
    Task<WalletState> GetWalletAsync(string uid, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Credits <paramref name="amount"/> once if the next timed win is due at <paramref name="now"/>, and moves the
    /// next one <paramref name="interval"/> on; <c>Credited</c> is 0 when it was not due.
    /// </summary>
    Task<(WalletState Wallet, long Credited)> CreditTimedWinAsync(string uid, long amount, DateTimeOffset now,
        TimeSpan interval, CancellationToken cancellationToken = default);

    /// <summary>
    /// Appends the entry and moves the balance in one transaction; false, and nothing changed, when its reference
    /// was already written.
    /// </summary>
    Task<bool> AppendEntryAsync(LedgerEntry entry, CancellationToken cancellationToken = default);

    /// <summary>The sum of the player's ledger, which the stored balance must always equal.</summary>
    Task<long> LedgerSumAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Whether a ledger entry with that reference exists.</summary>
    Task<bool> LedgerHasAsync(string reference, CancellationToken cancellationToken = default);

    /// <summary>Ids of the questions the player has been asked since the bank was last used up.</summary>
    Task<IReadOnlySet<string>> ReadAskedQuestionsAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Forgets the asked questions, once every question of the bank has been asked.</summary>
    Task ForgetAskedQuestionsAsync(string uid, CancellationToken cancellationToken = default);

    Task<QuizRecord?> FindQuizAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the player's new quiz in place of a quiz of an earlier spin, and notes its question as asked; false
    /// (changing nothing) when a quiz for the same spin is stored already.
    /// </summary>
    Task<bool> StartQuizAsync(QuizRecord quiz, CancellationToken cancellationToken = default);

    /// <summary>
    /// Replaces <paramref name="expected"/> by <paramref name="next"/> only if the stored quiz is still exactly
    /// <paramref name="expected"/> and open, and appends <paramref name="credit"/> in the same transaction.
    /// </summary>
    Task<QuizStepResult> AdvanceQuizAsync(QuizRecord expected, QuizRecord next, LedgerEntry? credit,
        CancellationToken cancellationToken = default);

    /// <summary>How many continues the player's quiz for the spin has been granted.</summary>
    Task<int> CountQuizContinuesAsync(string uid, long spinSeq, CancellationToken cancellationToken = default);

    /// <summary>
    /// Continues a failed quiz with one rewarded video of the player's at <paramref name="placement"/>, shown and rewarded
    /// at or after <paramref name="failedAt"/>, that has continued nothing before: records the grant under
    /// <paramref name="reference"/> with that video and replaces <paramref name="expected"/> by <paramref name="next"/>,
    /// all in one transaction, or changes nothing.
    /// </summary>
    Task<QuizContinueResult> ContinueQuizAsync(QuizRecord expected, QuizRecord next, string reference, DateTimeOffset failedAt,
        string placement, CancellationToken cancellationToken = default);

    /// <summary>
    /// Debits up to the rest of the day's limits (the player's, the destination's, the network address's), never
    /// more than the balance, and records the payout, pending or held for review, all in one transaction; refuses a
    /// first withdrawal that the request's holds keep back.
    /// </summary>
    Task<WithdrawalResult> WithdrawAsync(WithdrawalRequest request, CancellationToken cancellationToken = default);

    /// <summary>
    /// Credits <paramref name="amount"/> once if the player's jackpot is due at <paramref name="now"/>, and moves the
    /// next one <paramref name="interval"/> on; <c>Credited</c> is 0 when none was due.
    /// </summary>
    Task<(WalletState Wallet, long Credited)> ClaimJackpotAsync(string uid, long amount, DateTimeOffset now, TimeSpan interval,
        CancellationToken cancellationToken = default);

    /// <summary>The newest ledger credits of the given kinds worth at least <paramref name="minimumAmount"/>, newest first.</summary>
    Task<IReadOnlyList<BigWin>> ReadBigWinsAsync(IReadOnlyList<string> kinds, long minimumAmount, DateTimeOffset since, int limit,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the player's claim for a spin, a later address replacing an earlier one; false when that address was
    /// already the one stored.
    /// </summary>
    Task<bool> SavePrizeClaimAsync(PrizeClaim claim, CancellationToken cancellationToken = default);

    /// <summary>The player's prize claims, oldest first.</summary>
    Task<IReadOnlyList<PrizeClaim>> ReadPrizeClaimsAsync(string uid, CancellationToken cancellationToken = default);

    // Payouts: the life of a withdrawal after its debit.

    /// <summary>Payouts in id order, only those in <paramref name="state"/> when it is given.</summary>
    Task<IReadOnlyList<Payouts.PayoutRecord>> ListPayoutsAsync(string? state, int limit, CancellationToken cancellationToken = default);

    Task<Payouts.PayoutRecord?> FindPayoutAsync(long id, CancellationToken cancellationToken = default);

    /// <summary>
    /// Moves the oldest pending payout to processing for <paramref name="provider"/> and returns it, before anything
    /// is sent; null when none is pending. Once claimed, a payout is never handed out again.
    /// </summary>
    Task<Payouts.PayoutRecord?> ClaimPendingPayoutAsync(string provider, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>Notes the provider's payment id on a processing payout that has none; false when it was not such a payout.</summary>
    Task<bool> RecordPayoutPaymentAsync(long id, string providerPaymentId, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>
    /// Hands a claimed payout back to pending, for a send that certainly paid nothing; false when it is no longer a
    /// processing payout without a payment id.
    /// </summary>
    Task<bool> ReleasePayoutAsync(long id, string note, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>Marks a pending or processing payout settled, noting the provider's payment id when it has none yet.</summary>
    Task<Payouts.PayoutChange> SettlePayoutAsync(long id, string? providerPaymentId, string? note, DateTimeOffset at,
        CancellationToken cancellationToken = default);

    /// <summary>Moves a payout under review to pending, from where it is paid as any other; refused in any other state.</summary>
    Task<Payouts.PayoutChange> ApprovePayoutAsync(long id, string? note, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>
    /// Marks a pending, processing or under-review payout failed and credits its amount back to the player in the same
    /// transaction, under a ledger reference unique to the payout; notes the provider's payment id when it has none yet.
    /// </summary>
    Task<Payouts.PayoutChange> FailPayoutAsync(long id, string? providerPaymentId, string? note, DateTimeOffset at,
        CancellationToken cancellationToken = default);

    // Adverts: the house network's fills and their steps.

    Task SaveAdImpressionAsync(Ads.AdImpression impression, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records <paramref name="step"/> of the player's own impression once; false, and nothing changed, when the
    /// impression is someone else's or unknown, the step was already recorded, the ad was not shown yet (click,
    /// reward) or is not a rewarded video (reward). A shown ad keeps the placement it was shown at.
    /// A reward of a video shown at one of <paramref name="spinReward"/>'s placements also grants its spins in the
    /// same transaction, under the impression's own reference, so one video grants once; a reward sooner than
    /// <paramref name="minimumWatch"/> after the impression is refused. So is the reward of such a video when another
    /// of the player's videos was rewarded after it was shown (they ran side by side), or when the day's videos
    /// have reached the rules' cap on spins for videos.
    /// </summary>
    Task<bool> RecordAdStepAsync(string impressionId, string uid, Ads.AdStep step, DateTimeOffset at, string? placement = null,
        VideoSpinReward? spinReward = null, TimeSpan minimumWatch = default, CancellationToken cancellationToken = default);

    /// <summary>The player's latest impressions, oldest first.</summary>
    Task<IReadOnlyList<Ads.AdImpression>> ReadAdImpressionsAsync(string uid, int limit, CancellationToken cancellationToken = default);

    // Idempotency keys: the first answer of a keyed request, replayed instead of running it again.

    /// <summary>
    /// Holds <paramref name="key"/> for a request whose body hashes to <paramref name="requestHash"/>, in one
    /// transaction, unless a use of it is stored: then says whether that use ran with the same body and gives its
    /// answer once it has one, or, for a use before <paramref name="expiredBefore"/>, that the key is spent.
    /// </summary>
    Task<IdempotencyClaim> ReserveIdempotencyKeyAsync(IdempotencyKey key, string requestHash, DateTimeOffset now,
        DateTimeOffset expiredBefore, CancellationToken cancellationToken = default);

    /// <summary>Stores the answer of a reserved key's request.</summary>
    Task CompleteIdempotencyKeyAsync(IdempotencyKey key, StoredAnswer answer, CancellationToken cancellationToken = default);

    /// <summary>Gives up the hold on a key whose request ended with no answer kept, so that it may be sent again.</summary>
    Task ReleaseIdempotencyKeyAsync(IdempotencyKey key, CancellationToken cancellationToken = default);

    /// <summary>
    /// Drops the kept answers of keys used before <paramref name="before"/>; the keys themselves stay known as spent.
    /// Returns how many answers went.
    /// </summary>
    Task<int> PurgeIdempotencyKeysAsync(DateTimeOffset before, CancellationToken cancellationToken = default);

    // Notifications: operator content the game schedules on the player's device.

    /// <summary>
    /// Adds each shipped notification never seeded before; returns the guids added. A shipped notification removed
    /// later is not added again.
    /// </summary>
    Task<IReadOnlyList<string>> SeedNotificationsAsync(IReadOnlyList<StoredNotification> shipped, CancellationToken cancellationToken = default);

    /// <summary>Adds all the notifications or none: returns the guids already in use, and adds nothing when there are any.</summary>
    Task<IReadOnlyList<string>> AddNotificationsAsync(IReadOnlyList<StoredNotification> notifications, CancellationToken cancellationToken = default);

    /// <summary>Removes a notification; false when there is none with that guid.</summary>
    Task<bool> RemoveNotificationAsync(string guid, CancellationToken cancellationToken = default);

    /// <summary>Every notification, in the order they were added.</summary>
    Task<IReadOnlyList<StoredNotification>> ListNotificationsAsync(CancellationToken cancellationToken = default);

    // Messages: operator content and what each player did with it.

    /// <summary>
    /// Adds each shipped message never seeded before (one whose guid is taken is only noted as seeded); returns the
    /// guids added. A shipped message removed later is not added again.
    /// </summary>
    Task<IReadOnlyList<string>> SeedMessagesAsync(IReadOnlyList<StoredMessage> shipped, CancellationToken cancellationToken = default);

    /// <summary>Adds every message or none; returns the guids already in use (empty when all were added).</summary>
    Task<IReadOnlyList<string>> AddMessagesAsync(IReadOnlyList<StoredMessage> messages, CancellationToken cancellationToken = default);

    /// <summary>False when there is no message with that guid.</summary>
    Task<bool> RemoveMessageAsync(string guid, CancellationToken cancellationToken = default);

    /// <summary>Every message, in the order added.</summary>
    Task<IReadOnlyList<StoredMessage>> ListMessagesAsync(CancellationToken cancellationToken = default);

    /// <summary>The messages whose time window holds <paramref name="now"/>, in the order added.</summary>
    Task<IReadOnlyList<StoredMessage>> ReadLiveMessagesAsync(DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<StoredMessage?> FindMessageAsync(string guid, CancellationToken cancellationToken = default);

    /// <summary>The player's showings, clicks and claims, by message guid; a message the player never met is absent.</summary>
    Task<IReadOnlyDictionary<string, PlayerMessageState>> ReadPlayerMessagesAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Counts one showing or one click of the message by the player, with its time.</summary>
    Task RecordMessageReportAsync(string uid, string guid, MessageReport report, DateTimeOffset at,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Records the claim and pays it (the ledger credit, the spin grant) in one transaction; false, and nothing
    /// changed, when the player claimed that message before.
    /// </summary>
    Task<bool> ClaimMessageRewardAsync(MessageClaim claim, SpinRules rules, CancellationToken cancellationToken = default);

    /// <summary>The player's referral code, made (unique) on the first ask.</summary>
    Task<string> GetReferralCodeAsync(string uid, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player whose code this is (in its stored form), or null.</summary>
    Task<string?> FindReferralCodeOwnerAsync(string code, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes the redemption and grants the referred player's reward under its reference in one transaction, unless
    /// the player or the device already redeemed a code in that feature (then nothing changes). With no quiz to win
    /// first, the referrer is settled in the same transaction.
    /// </summary>
    Task<RedemptionOutcome> RedeemReferralAsync(ReferralRedemption redemption, ReferralTerms terms,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Settles the pending redemptions of <paramref name="referredUid"/> whose player has won enough quizzes: each
    /// referrer paid under the reward's reference, or the redemption kept as capped when that day's cap is full.
    /// </summary>
    Task SettleReferralsAsync(string referredUid, ReferralTerms terms, CancellationToken cancellationToken = default);

    /// <summary>
    /// A referrer's look at one feature, in one transaction: its code (made if need be), its pending redemptions
    /// settled, and the rewards not yet reported, which are marked reported.
    /// </summary>
    Task<ReferralCheck> CheckReferralsAsync(string referrerUid, string feature, ReferralTerms terms,
        CancellationToken cancellationToken = default);

    /// <summary>The redemptions of a referrer's code, oldest first.</summary>
    Task<IReadOnlyList<StoredRedemption>> ReadRedemptionsAsync(string referrerUid, CancellationToken cancellationToken = default);

    Task RecordReferralClickAsync(ReferralClick click, CancellationToken cancellationToken = default);

    /// <summary>
    /// The code a new install came with: the answer given to this device before, else the latest unmatched click of a
    /// known code from its address and system family within the window, now matched to it; null when none. Either
    /// answer is kept, so the device asking again hears the same.
    /// </summary>
    Task<string?> AttributeInstallAsync(AttributionAsk ask, CancellationToken cancellationToken = default);

    Task<bool> PingAsync(CancellationToken cancellationToken = default);
}
