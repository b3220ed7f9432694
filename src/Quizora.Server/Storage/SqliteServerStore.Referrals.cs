/*
 * Runs the referral programme: players' codes, clicks on referral links, matching installs to
 * clicks, and redemptions with their rewards. RedeemReferralAsync pays the referred player at once
 * and stores a pending redemption. SettleAsync later pays the referrer or marks the redemption
 * capped; it is reached from redeeming, from SettleReferralsAsync and from CheckReferralsAsync,
 * which also reports each reward once. RecordReferralClickAsync and AttributeInstallAsync form a
 * separate path that finds the code behind an install. The private helpers work inside the
 * caller's transaction and leave the commit to it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>Ledger kinds of the referral credits.</summary>
    public const string ReferredLedgerKind = "referral_referred";
    /// <summary>
    /// Marks the credit a code's owner gets at settlement, while the kind above marks the one the
    /// referred player gets at redemption. Rewards paid in spins carry neither.
    /// </summary>
    public const string ReferrerLedgerKind = "referral_referrer";

    /// <summary>
    /// Existing codes are returned from a plain read without opening a write transaction. When
    /// there is none, EnsureCodeAsync looks once more inside the write, since another call may have
    /// made the code in between.
    /// </summary>
    public async Task<string> GetReferralCodeAsync(string uid, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        if (await ReadCodeAsync(connection, null, uid, cancellationToken) is { } code)
            return code;
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        code = await EnsureCodeAsync(connection, transaction, uid, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return code;
    }

    public async Task<string?> FindReferralCodeOwnerAsync(string code, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, "SELECT uid FROM referral_codes WHERE code = $code;", ("$code", code));
        return await read.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// Stores the redemption and pays the referred player in one transaction. Within a feature, a
    /// player can redeem once and so can a device; either refusal returns before anything is
    /// written.
    /// </summary>
    public async Task<RedemptionOutcome> RedeemReferralAsync(ReferralRedemption redemption, ReferralTerms terms,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(redemption);
        ArgumentNullException.ThrowIfNull(terms);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Asked inside the write, so two redemptions sent at once cannot both find the way clear.
        if (await ExistsAsync(connection, transaction,
                "SELECT 1 FROM referral_redemptions WHERE feature = $feature AND referred_uid = $uid;",
                cancellationToken, ("$feature", redemption.Feature), ("$uid", redemption.ReferredUid)))
            return RedemptionOutcome.PlayerAlreadyRedeemed;
        // Without a device id only the player check applies. Equality with NULL matches no row in
        // SQL, so the query could not find anything in that case.
        if (redemption.DeviceId is not null && await ExistsAsync(connection, transaction,
                "SELECT 1 FROM referral_redemptions WHERE feature = $feature AND device_id = $device;",
                cancellationToken, ("$feature", redemption.Feature), ("$device", redemption.DeviceId)))
            return RedemptionOutcome.DeviceAlreadyRedeemed;
        // Has to precede SettleAsync, which finds its work by reading pending rows from this
        // table. The settlement and report columns are left out here and filled in later.
        await using (var insert = Command(connection,
            """
            INSERT INTO referral_redemptions (feature, referred_uid, device_id, referrer_uid, code, referred_reward, state, created_at)
            VALUES ($feature, $uid, $device, $referrer, $code, $reward, $state, $at);
            """,
            ("$feature", redemption.Feature), ("$uid", redemption.ReferredUid), ("$device", redemption.DeviceId),
            ("$referrer", redemption.ReferrerUid), ("$code", redemption.Code), ("$reward", redemption.ReferredReward),
            ("$state", ReferralStates.Pending), ("$at", ToUnixMs(terms.At))))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        // Built from the feature and the referred player alone, so the same pair leads to the same
        // reference whoever referred them.
        var reference = ReferralTerms.ReferredReference(redemption.Feature, redemption.ReferredUid);
        await GrantReferralRewardAsync(connection, transaction, redemption.Feature, redemption.ReferredUid, redemption.ReferredReward,
            ReferredLedgerKind, reference, terms, cancellationToken);
        // With no quiz wins required there is no later event to wait for, so the referrer is
        // settled within this same write. Any other threshold leaves the row pending.
        if (terms.QuizzesWonBeforeReward == 0)
            await SettleAsync(connection, transaction, "referred_uid = $who", redemption.ReferredUid, terms, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return RedemptionOutcome.Redeemed;
    }

    /// <summary>
    /// Covers the player's pending redemptions in every feature. Calling it when nothing is due, or
    /// too few quizzes are won, changes nothing.
    /// </summary>
    public async Task SettleReferralsAsync(string referredUid, ReferralTerms terms, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(terms);
        await using var connection = await OpenAsync(cancellationToken);
        // Most quiz wins are by players nobody referred: a read spares them the write gate.
        if (!await ExistsAsync(connection, null,
                "SELECT 1 FROM referral_redemptions WHERE referred_uid = $uid AND state = $pending;",
                cancellationToken, ("$uid", referredUid), ("$pending", ReferralStates.Pending)))
            return;
        // The read above may be out of date by now. That does no harm, because SettleAsync selects
        // the pending rows again inside this transaction.
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await SettleAsync(connection, transaction, "referred_uid = $who", referredUid, terms, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Returns the referrer's code, the reward and number of referrals not reported before, and how
    /// many were rewarded today. It writes as well as reads: calling it marks the rewards as
    /// reported, so the caller must not drop the result.
    /// </summary>
    public async Task<ReferralCheck> CheckReferralsAsync(string referrerUid, string feature, ReferralTerms terms,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(terms);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        var code = await EnsureCodeAsync(connection, transaction, referrerUid, terms.At, cancellationToken);
        // A settlement a quiz win could not write (a crash between the two) is made up here.
        await SettleAsync(connection, transaction, "referrer_uid = $who", referrerUid, terms, cancellationToken);
        int reward = 0, referrals = 0;
        // Marking and reading happen in one statement, so no reward is reported twice. Two
        // unreported rewards of 500 give a reward of 1000 and 2 referrals, and the next call gives
        // 0 and 0. Capped redemptions are left out, while a rewarded one with an amount of 0 still
        // adds to the referral count.
        await using (var report = Command(connection,
            """
            UPDATE referral_redemptions SET reported_at = $at
            WHERE referrer_uid = $uid AND feature = $feature AND state = $rewarded AND reported_at IS NULL
            RETURNING referrer_reward;
            """,
            ("$at", ToUnixMs(terms.At)), ("$uid", referrerUid), ("$feature", feature), ("$rewarded", ReferralStates.Rewarded)))
        {
            report.Transaction = transaction;
            await using var reader = await report.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                reward += reader.GetInt32(0);
                referrals++;
            }
        }
        // Goes by the day of settlement, not of reporting. A reward settled yesterday and reported
        // now is part of the sum above but not of this number.
        var today = await CountRewardedAsync(connection, transaction, referrerUid, feature, terms.Rules.Day, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return new ReferralCheck(code, reward, referrals, today);
    }

    /// <summary>
    /// Lists the referrer's redemptions in every state, in id order. referrer_reward is read
    /// without a null check although RedeemReferralAsync does not set it, so pending rows rely on
    /// the column's default.
    /// </summary>
    public async Task<IReadOnlyList<StoredRedemption>> ReadRedemptionsAsync(string referrerUid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            """
            SELECT feature, referred_uid, device_id, state, referrer_reward, reported_at IS NOT NULL
            FROM referral_redemptions WHERE referrer_uid = $uid ORDER BY id;
            """, ("$uid", referrerUid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var rows = new List<StoredRedemption>();
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(new StoredRedemption(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                referrerUid, reader.GetString(3), reader.GetInt32(4), reader.GetBoolean(5)));
        return rows;
    }

    /// <summary>
    /// The click starts with no matched_device, which is what leaves it open to be claimed by
    /// AttributeInstallAsync.
    /// </summary>
    public async Task RecordReferralClickAsync(ReferralClick click, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(click);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        await using var insert = Command(connection,
            "INSERT INTO referral_clicks (code, address, user_agent, os_family, clicked_at) VALUES ($code, $address, $agent, $os, $at);",
            ("$code", click.Code), ("$address", click.Address), ("$agent", click.UserAgent), ("$os", click.OsFamily),
            ("$at", ToUnixMs(click.At)));
        insert.Transaction = transaction;
        await insert.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Answers once per device and then repeats that answer. A device first told null keeps getting
    /// null, even if a fitting click is recorded later.
    /// </summary>
    public async Task<string?> AttributeInstallAsync(AttributionAsk ask, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ask);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // An earlier answer ends the call here. The inner null check tells a stored "no match"
        // from a stored code.
        await using (var earlier = Command(connection, "SELECT code FROM attributions WHERE device_id = $device;", ("$device", ask.DeviceId)))
        {
            earlier.Transaction = transaction;
            await using var reader = await earlier.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
                return reader.IsDBNull(0) ? null : reader.GetString(0);
        }
        long? clickId = null;
        string? code = null;
        // Picks the newest unclaimed click from the same address and OS family, with the higher id
        // deciding a tie. Both ends of the window count: asked at 12:00 with a one-hour window, a
        // click at 11:00 fits and one at 10:59 does not. Clicks without a code are passed over, so
        // the code can be read without a null check.
        await using (var find = Command(connection,
            """
            SELECT id, code FROM referral_clicks
            WHERE address = $address AND os_family = $os AND code IS NOT NULL AND matched_device IS NULL
                AND clicked_at >= $from AND clicked_at <= $at
            ORDER BY clicked_at DESC, id DESC LIMIT 1;
            """,
            ("$address", ask.Address), ("$os", ask.OsFamily), ("$from", ToUnixMs(ask.At - ask.Window)), ("$at", ToUnixMs(ask.At))))
        {
            find.Transaction = transaction;
            await using var reader = await find.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                clickId = reader.GetInt64(0);
                code = reader.GetString(1);
            }
        }
        // Claiming the click keeps a second device behind the same address from being matched to
        // it as well.
        if (clickId is not null)
        {
            await using var match = Command(connection, "UPDATE referral_clicks SET matched_device = $device WHERE id = $id;",
                ("$device", ask.DeviceId), ("$id", clickId));
            match.Transaction = transaction;
            await match.ExecuteNonQueryAsync(cancellationToken);
        }
        // Written even when no click was found, with click and code both NULL. That row is what
        // makes the next call repeat the answer instead of searching again.
        await using (var keep = Command(connection,
            "INSERT INTO attributions (device_id, click_id, code, asked_at) VALUES ($device, $click, $code, $at);",
            ("$device", ask.DeviceId), ("$click", clickId), ("$code", code), ("$at", ToUnixMs(ask.At))))
        {
            keep.Transaction = transaction;
            await keep.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return code;
    }

    /// <summary>
    /// Settles the pending redemptions that <paramref name="where"/> (over <c>$who</c>) picks whose referred player has
    /// won enough quizzes, oldest first: the referrer paid, or, with that day's cap full, the redemption capped for good.
    /// </summary>
    private static async Task SettleAsync(SqliteConnection connection, SqliteTransaction transaction, string where, string who,
        ReferralTerms terms, CancellationToken cancellationToken)
    {
        // Rows are gathered first so that the reader is closed before the loop updates the same
        // table. The where text becomes part of the SQL itself, so callers must pass a fixed
        // condition and put the value in who.
        var pending = new List<(long Id, string Feature, string Referred, string Referrer)>();
        await using (var read = Command(connection,
            $"SELECT id, feature, referred_uid, referrer_uid FROM referral_redemptions WHERE {where} AND state = $pending ORDER BY id;",
            ("$who", who), ("$pending", ReferralStates.Pending)))
        {
            read.Transaction = transaction;
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                pending.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        var day = terms.Rules.Day;
        foreach (var (id, feature, referred, referrer) in pending)
        {
            // Too few wins leaves the row pending for a later settlement: with 3 required and 2
            // won it is skipped, and a call after the third win picks it up.
            if (terms.QuizzesWonBeforeReward > 0
                && await CountWonQuizzesAsync(connection, transaction, referred, terms.WonQuizKind, cancellationToken) < terms.QuizzesWonBeforeReward)
                continue;
            // Counted in the same write that adds the next, so settlements at once cannot all pass the cap.
            var capped = await CountRewardedAsync(connection, transaction, referrer, feature, day, cancellationToken) >= terms.MaxRewardedPerDay;
            // With a cap of 5, the fifth reward of the day is paid and the sixth redemption
            // becomes capped with amount 0. The count is taken anew on each turn, so rewards from
            // earlier turns of this loop are included.
            var amount = capped ? 0 : terms.ReferrerRewardOf(feature);
            // The reference names the feature and both players, which keeps a referrer's rewards
            // for different friends apart.
            if (amount > 0)
                await GrantReferralRewardAsync(connection, transaction, feature, referrer, amount, ReferrerLedgerKind,
                    ReferralTerms.ReferrerReference(feature, referrer, referred), terms, cancellationToken);
            // Either state takes the row out of pending, so no later settlement picks it up again.
            // Capped rows do not use up the cap, because CountRewardedAsync counts only rewarded
            // ones.
            await using var settle = Command(connection,
                """
                UPDATE referral_redemptions SET state = $state, referrer_reward = $amount, settled_at = $at, settled_day = $day
                WHERE id = $id;
                """,
                ("$state", capped ? ReferralStates.Capped : ReferralStates.Rewarded), ("$amount", amount), ("$at", ToUnixMs(terms.At)),
                ("$day", day), ("$id", id));
            settle.Transaction = transaction;
            await settle.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>A referral reward in the feature's unit: bonus spins, or satoshis on the ledger, under its reference.</summary>
    private static async Task GrantReferralRewardAsync(SqliteConnection connection, SqliteTransaction transaction, string feature,
        string uid, int amount, string ledgerKind, string reference, ReferralTerms terms, CancellationToken cancellationToken)
    {
        // A reward of zero or less grants nothing and needs no wallet. The redemption itself is
        // still recorded by the caller.
        if (amount <= 0)
            return;
        // Only this feature pays in spins; any other value falls through to the ledger. The grant
        // is not bound to a day, and ledgerKind has no part in it.
        if (feature == ReferralFeatures.Spins)
        {
            await GrantSpinsAsync(connection, transaction,
                new SpinGrant(uid, SpinGrantKinds.Referral, amount, reference, DayBound: false, terms.At), terms.Rules, cancellationToken);
            return;
        }
        // The wallet is made sure of before the entry is appended, in the same order as in
        // AdvanceQuizAsync.
        await EnsureWalletAsync(connection, transaction, uid, terms.At, cancellationToken);
        await AppendEntryAsync(connection, transaction, new LedgerEntry(uid, amount, ledgerKind, reference, terms.At), cancellationToken);
    }

    /// <summary>
    /// Wins are counted as ledger entries of the given kind, not from the quizzes table, which
    /// keeps just one row per player. A win therefore counts only once its credit is booked.
    /// </summary>
    private static async Task<long> CountWonQuizzesAsync(SqliteConnection connection, SqliteTransaction transaction, string uid,
        string kind, CancellationToken cancellationToken)
    {
        await using var count = Command(connection, "SELECT COUNT(*) FROM ledger WHERE uid = $uid AND kind = $kind;",
            ("$uid", uid), ("$kind", kind));
        count.Transaction = transaction;
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Serves both the daily cap in SettleAsync and today's figure in CheckReferralsAsync, so the
    /// two agree on what a day's rewards are. The day must be written in the same form as
    /// settled_day, since the two are compared for equality.
    /// </summary>
    private static async Task<int> CountRewardedAsync(SqliteConnection connection, SqliteTransaction transaction, string referrerUid,
        string feature, string day, CancellationToken cancellationToken)
    {
        await using var count = Command(connection,
            """
            SELECT COUNT(*) FROM referral_redemptions
            WHERE referrer_uid = $uid AND feature = $feature AND state = $rewarded AND settled_day = $day;
            """,
            ("$uid", referrerUid), ("$feature", feature), ("$rewarded", ReferralStates.Rewarded), ("$day", day));
        count.Transaction = transaction;
        return Convert.ToInt32(await count.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Pass null for the transaction only when none is open on the connection, as
    /// GetReferralCodeAsync does for its first look.
    /// </summary>
    private static async Task<string?> ReadCodeAsync(SqliteConnection connection, SqliteTransaction? transaction, string uid,
        CancellationToken cancellationToken)
    {
        await using var read = Command(connection, "SELECT code FROM referral_codes WHERE uid = $uid;", ("$uid", uid));
        read.Transaction = transaction;
        return await read.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>The player's code, made now when it has none: drawn again while the draw is another player's.</summary>
    private static async Task<string> EnsureCodeAsync(SqliteConnection connection, SqliteTransaction transaction, string uid,
        DateTimeOffset now, CancellationToken cancellationToken)
    {
        if (await ReadCodeAsync(connection, transaction, uid, cancellationToken) is { } existing)
            return existing;
        // The player was just seen to have no code within this write, so an insert of zero rows is
        // taken to mean that the drawn code belongs to someone else, and another is drawn. After
        // 32 failed draws it throws, which keeps a crowded code space from looping forever.
        for (var attempt = 0; attempt < 32; attempt++)
        {
            var code = Referrals.ReferralCodes.NewCode();
            await using var insert = Command(connection,
                "INSERT INTO referral_codes (uid, code, created_at) VALUES ($uid, $code, $at) ON CONFLICT DO NOTHING;",
                ("$uid", uid), ("$code", code), ("$at", ToUnixMs(now)));
            insert.Transaction = transaction;
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 1)
                return code;
        }
        throw new InvalidOperationException("No free referral code was found; the code space is nearly used up.");
    }

    /// <summary>
    /// True when the query returns at least one row. Values belong in parameters, since sql is run
    /// as it stands.
    /// </summary>
    private static async Task<bool> ExistsAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var read = Command(connection, sql, parameters);
        read.Transaction = transaction;
        return await read.ExecuteScalarAsync(cancellationToken) is not null;
    }
}
