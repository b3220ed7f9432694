/*
 * Holds one current quiz per player, the questions each player was asked, and the rewarded videos
 * spent on continuing a failed run. A caller reads the quiz with FindQuizAsync, works out the next
 * state and passes both to AdvanceQuizAsync or ContinueQuizAsync. These write through
 * ReplaceQuizAsync, which succeeds only if the stored quiz still matches what the caller read.
 * StartQuizAsync, by contrast, replaces only a quiz of another spin. Each multi-step write runs in
 * one transaction, and returning before the commit undoes all of it.
 */
using Microsoft.Data.Sqlite;

namespace Quizora.Server.Storage;

public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Searches the whole ledger by reference, whatever the player or kind.
    /// </summary>
    public async Task<bool> LedgerHasAsync(string reference, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, "SELECT 1 FROM ledger WHERE reference = $ref;", ("$ref", reference));
        return await read.ExecuteScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Returns an empty set for a player with no questions noted. Ids are compared ordinally, so
    /// they differ by case.
    /// </summary>
    public async Task<IReadOnlySet<string>> ReadAskedQuestionsAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, "SELECT question_id FROM asked_questions WHERE uid = $uid;", ("$uid", uid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        var asked = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancellationToken))
            asked.Add(reader.GetString(0));
        return asked;
    }

    /// <summary>
    /// Clears only the player's long-term question history. The question_ids list on the current
    /// quiz row is kept, so FindQuizAsync still returns that run's questions.
    /// </summary>
    public async Task ForgetAskedQuestionsAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var delete = Command(connection, "DELETE FROM asked_questions WHERE uid = $uid;", ("$uid", uid));
        await delete.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<QuizRecord?> FindQuizAsync(string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection,
            """
            SELECT spin_seq, prize_id, amount, question_count, correct_count, question_id, asked_at, deadline_at, state, failed_at,
                question_ids
            FROM quizzes WHERE uid = $uid;
            """,
            ("$uid", uid));
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        // Columns are read by position, so a change to the select list above must be matched here
        // and in the check of column 10 below. failed_at is the one value in this call that may be
        // NULL.
        var quiz = new QuizRecord(uid, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt32(3),
            reader.GetInt32(4), reader.GetString(5), FromUnixMs(reader.GetInt64(6)), FromUnixMs(reader.GetInt64(7)),
            reader.GetString(8), reader.IsDBNull(9) ? null : FromUnixMs(reader.GetInt64(9)));
        // A quiz stored before the list was kept knows only its current question.
        return reader.IsDBNull(10) ? quiz : quiz with { AskedIds = ReadIds(reader.GetString(10), quiz.QuestionId) };
    }

    /// <summary>
    /// Returns false, with nothing written, when the stored quiz already belongs to this spin. With
    /// spin_seq 7 stored, a start for 7 is refused and a start for 8 takes over the row, including
    /// a fresh question_ids list holding just its first question.
    /// </summary>
    public async Task<bool> StartQuizAsync(QuizRecord quiz, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Only a quiz of another spin is replaced: a start that read before another start wrote must not put a
        // fresh run over the one that start began (and which may have been missed since).
        await using (var write = QuizCommand(connection,
            """
            INSERT INTO quizzes (uid, spin_seq, prize_id, amount, question_count, correct_count, question_id, asked_at, deadline_at, state, failed_at,
                question_ids)
            VALUES ($uid, $seq, $prize, $amount, $count, $correct, $question, $asked, $deadline, $state, $failed, json_array($question))
            ON CONFLICT(uid) DO UPDATE SET spin_seq = excluded.spin_seq, prize_id = excluded.prize_id, amount = excluded.amount,
                question_count = excluded.question_count, correct_count = excluded.correct_count,
                question_id = excluded.question_id, asked_at = excluded.asked_at, deadline_at = excluded.deadline_at,
                state = excluded.state, failed_at = excluded.failed_at, question_ids = excluded.question_ids
            WHERE quizzes.spin_seq <> excluded.spin_seq;
            """, quiz))
        {
            write.Transaction = transaction;
            // Zero rows means the conflict clause's WHERE held the update back. Returning here
            // disposes the transaction uncommitted.
            if (await write.ExecuteNonQueryAsync(cancellationToken) == 0)
                return false;
        }
        // Noted in the same transaction, so a started quiz and its entry in the question history
        // are stored together or not at all.
        await NoteAskedAsync(connection, transaction, quiz.Uid, quiz.QuestionId, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Moves the quiz from expected to next and, when credit is given, books it in the same
    /// transaction. The first result flag says whether the quiz was written, the second whether the
    /// ledger took the entry.
    /// </summary>
    public async Task<QuizStepResult> AdvanceQuizAsync(QuizRecord expected, QuizRecord next, LedgerEntry? credit,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // Comes before the credit on purpose: when two calls carry the same expected state and
        // next alters it, only the first matches the row, and the other leaves before it reaches
        // the ledger.
        if (!await ReplaceQuizAsync(connection, transaction, expected, next, cancellationToken))
            return new QuizStepResult(false, false);
        // A step that keeps the question, such as one that only changes the state, has nothing new
        // to note.
        if (next.QuestionId != expected.QuestionId)
            await NoteAskedAsync(connection, transaction, next.Uid, next.QuestionId, cancellationToken);
        var credited = false;
        if (credit is not null)
        {
            await EnsureWalletAsync(connection, transaction, credit.Uid, credit.At, cancellationToken);
            // A false here does not undo the step: the quiz change is still committed and the
            // caller learns of it from the result.
            credited = await AppendEntryAsync(connection, transaction, credit, cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return new QuizStepResult(true, credited);
    }

    /// <summary>
    /// Counts the continues granted within one spin's quiz, so a new spin starts again from zero.
    /// </summary>
    public async Task<int> CountQuizContinuesAsync(string uid, long spinSeq, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var read = Command(connection, "SELECT COUNT(*) FROM quiz_continues WHERE uid = $uid AND spin_seq = $seq;",
            ("$uid", uid), ("$seq", spinSeq));
        return Convert.ToInt32(await read.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Revives a failed run at the price of one rewarded video. The order is find a video, claim
    /// it, replace the quiz, note the question. Leaving at any of the first three steps commits
    /// nothing, so a video is spent only when the result is Continued.
    /// </summary>
    public async Task<QuizContinueResult> ContinueQuizAsync(QuizRecord expected, QuizRecord next, string reference,
        DateTimeOffset failedAt, string placement, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, cancellationToken);
        // The oldest video that fits: watched (shown and paid) after the run failed, and not yet spent on a continue.
        string? impression;
        // Both times must be at or after the failure: with a failure at 1000, a video shown at 900
        // and rewarded at 1100 does not count. NOT IN matches nothing once its subquery holds a
        // NULL, so impression_id in quiz_continues must always be filled, as the insert below
        // does.
        await using (var find = Command(connection,
            """
            SELECT id FROM ad_impressions
            WHERE uid = $uid AND format = 'rewarded' AND placement = $placement
                AND shown_at >= $failed AND rewarded_at >= $failed
                AND id NOT IN (SELECT impression_id FROM quiz_continues)
            ORDER BY rewarded_at, id LIMIT 1;
            """,
            ("$uid", expected.Uid), ("$placement", placement), ("$failed", ToUnixMs(failedAt))))
        {
            find.Transaction = transaction;
            impression = await find.ExecuteScalarAsync(cancellationToken) as string;
        }
        if (impression is null)
            return QuizContinueResult.NoReward;
        // Claims the video under the caller's reference. Any uniqueness conflict inserts nothing,
        // and that zero is reported as AlreadyGranted instead of an exception.
        await using (var grant = Command(connection,
            """
            INSERT INTO quiz_continues (reference, uid, spin_seq, impression_id, created_at)
            VALUES ($ref, $uid, $seq, $impression, $at) ON CONFLICT DO NOTHING;
            """,
            ("$ref", reference), ("$uid", expected.Uid), ("$seq", expected.SpinSeq), ("$impression", impression),
            ("$at", ToUnixMs(next.AskedAt))))
        {
            grant.Transaction = transaction;
            if (await grant.ExecuteNonQueryAsync(cancellationToken) == 0)
                return QuizContinueResult.AlreadyGranted;
        }
        // The quiz moved on since the caller read it. The claim above is rolled back too, which
        // leaves the video free for another try.
        if (!await ReplaceQuizAsync(connection, transaction, expected, next, cancellationToken))
            return QuizContinueResult.Changed;
        await NoteAskedAsync(connection, transaction, next.Uid, next.QuestionId, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return QuizContinueResult.Continued;
    }

    /// <summary>Writes <paramref name="next"/> only over the very quiz <paramref name="expected"/> describes; false when it changed.</summary>
    private static async Task<bool> ReplaceQuizAsync(SqliteConnection connection, SqliteTransaction transaction, QuizRecord expected,
        QuizRecord next, CancellationToken cancellationToken)
    {
        // The update matches on state, question and correct count, so any change to one of these
        // since the read makes it miss. uid and spin_seq come from next and must equal those of
        // expected. Prize, amount and question count are not written, so changes to them in next
        // are lost. On the right-hand side question_id is still the old value: a list of q1, q2
        // with new question q3 becomes q1, q2, q3, and a NULL list starts from the old question.
        await using var update = QuizCommand(connection,
            """
            UPDATE quizzes SET correct_count = $correct, question_id = $question, asked_at = $asked,
                deadline_at = $deadline, state = $state, failed_at = $failed,
                question_ids = CASE WHEN $question = question_id THEN question_ids
                    ELSE json_insert(coalesce(question_ids, json_array(question_id)), '$[#]', $question) END
            WHERE uid = $uid AND spin_seq = $seq AND state = $oldState AND question_id = $oldQuestion
                AND correct_count = $oldCorrect;
            """, next);
        // QuizCommand binds the values of next, so the expected ones need names of their own.
        update.Parameters.AddWithValue("$oldState", expected.State);
        update.Parameters.AddWithValue("$oldQuestion", expected.QuestionId);
        update.Parameters.AddWithValue("$oldCorrect", expected.CorrectCount);
        update.Transaction = transaction;
        return await update.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    /// <summary>
    /// An empty array or a JSON null falls back to the current question, so the result holds at
    /// least one entry. Malformed JSON throws.
    /// </summary>
    private static string[] ReadIds(string json, string current) =>
        System.Text.Json.JsonSerializer.Deserialize<string[]>(json) is { Length: > 0 } ids ? ids : [current];

    /// <summary>
    /// Binds one set of names for both the insert and the update; the update simply has no use for
    /// $prize, $amount and $count. A new quiz column needs its parameter here and its place in both
    /// statements.
    /// </summary>
    private static SqliteCommand QuizCommand(SqliteConnection connection, string sql, QuizRecord quiz) =>
        Command(connection, sql, ("$uid", quiz.Uid), ("$seq", quiz.SpinSeq), ("$prize", quiz.PrizeId), ("$amount", quiz.Amount),
            ("$count", quiz.QuestionCount), ("$correct", quiz.CorrectCount), ("$question", quiz.QuestionId),
            ("$asked", ToUnixMs(quiz.AskedAt)), ("$deadline", ToUnixMs(quiz.DeadlineAt)), ("$state", quiz.State),
            ("$failed", quiz.FailedAt is { } failed ? (object)ToUnixMs(failed) : null));

    /// <summary>
    /// Asking a question again is not an error: the conflict clause keeps the one row already
    /// there.
    /// </summary>
    private static async Task NoteAskedAsync(SqliteConnection connection, SqliteTransaction transaction, string uid,
        string questionId, CancellationToken cancellationToken)
    {
        await using var insert = Command(connection,
            "INSERT INTO asked_questions (uid, question_id) VALUES ($uid, $question) ON CONFLICT DO NOTHING;",
            ("$uid", uid), ("$question", questionId));
        insert.Transaction = transaction;
        await insert.ExecuteNonQueryAsync(cancellationToken);
    }
}
