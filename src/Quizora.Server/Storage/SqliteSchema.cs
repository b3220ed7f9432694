namespace Quizora.Server.Storage;

/// <summary>The schema as an ordered list of steps; <c>PRAGMA user_version</c> holds how many have run.</summary>
internal static class SqliteSchema
{
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE identities (
            identity_id TEXT PRIMARY KEY,
            pool_id     TEXT NOT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE credentials (
            access_key_id      TEXT PRIMARY KEY,
            identity_id        TEXT NOT NULL REFERENCES identities(identity_id),
            session_token_hash TEXT NOT NULL,
            expires_at         INTEGER NOT NULL
        );
        CREATE INDEX credentials_by_identity ON credentials(identity_id);
        CREATE TABLE players (
            uid            TEXT PRIMARY KEY,
            identity_id    TEXT NOT NULL REFERENCES identities(identity_id),
            dbid           TEXT NOT NULL UNIQUE,
            created_at     INTEGER NOT NULL,
            first_init_at  INTEGER,
            last_init_at   INTEGER,
            game_name      TEXT,
            version        TEXT,
            platform       TEXT,
            country        TEXT,
            is_debug       INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE events (
            id                 INTEGER PRIMARY KEY AUTOINCREMENT,
            identity_id        TEXT NOT NULL,
            uid                TEXT NOT NULL,
            dbid               TEXT NOT NULL,
            game_name          TEXT NOT NULL,
            session_id         TEXT NOT NULL,
            version            TEXT NOT NULL,
            idfa               TEXT NOT NULL,
            device_model       TEXT NOT NULL,
            os                 TEXT NOT NULL,
            country            TEXT NOT NULL,
            location           TEXT,
            number_info        REAL NOT NULL,
            number_info2       REAL NOT NULL,
            event_description  TEXT NOT NULL,
            event_description2 TEXT,
            event_description3 TEXT,
            received_at        INTEGER NOT NULL
        );
        CREATE INDEX events_by_uid ON events(uid, id);
        """,
        """
        CREATE TABLE spins (
            uid                TEXT PRIMARY KEY REFERENCES players(uid),
            seq                INTEGER NOT NULL,
            current_prize      TEXT,
            current_amount     INTEGER NOT NULL DEFAULT 0,
            current_salt       TEXT,
            next_prize         TEXT NOT NULL,
            next_amount        INTEGER NOT NULL,
            next_salt          TEXT NOT NULL,
            day                TEXT NOT NULL,
            prize_spins_today  INTEGER NOT NULL
        );
        CREATE TABLE wallets (
            uid          TEXT PRIMARY KEY REFERENCES players(uid),
            balance      INTEGER NOT NULL,
            next_win_at  INTEGER NOT NULL
        );
        CREATE TABLE ledger (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            uid         TEXT NOT NULL,
            amount      INTEGER NOT NULL,
            kind        TEXT NOT NULL,
            reference   TEXT NOT NULL UNIQUE,
            created_at  INTEGER NOT NULL
        );
        CREATE INDEX ledger_by_uid ON ledger(uid, id);
        CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;
        CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;
        """,
        """
        CREATE TABLE quizzes (
            uid             TEXT PRIMARY KEY REFERENCES players(uid),
            spin_seq        INTEGER NOT NULL,
            prize_id        TEXT NOT NULL,
            amount          INTEGER NOT NULL,
            question_count  INTEGER NOT NULL,
            correct_count   INTEGER NOT NULL,
            question_id     TEXT NOT NULL,
            asked_at        INTEGER NOT NULL,
            deadline_at     INTEGER NOT NULL,
            state           TEXT NOT NULL
        );
        CREATE TABLE asked_questions (
            uid          TEXT NOT NULL,
            question_id  TEXT NOT NULL,
            PRIMARY KEY (uid, question_id)
        );
        """,
        """
        CREATE TABLE payouts (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            uid          TEXT NOT NULL,
            amount       INTEGER NOT NULL,
            destination  TEXT NOT NULL,
            reference    TEXT NOT NULL UNIQUE REFERENCES ledger(reference),
            state        TEXT NOT NULL,
            created_at   INTEGER NOT NULL
        );
        CREATE INDEX payouts_by_state ON payouts(state, id);
        """,
        """
        CREATE TABLE jackpots (
            uid      TEXT PRIMARY KEY REFERENCES players(uid),
            next_at  INTEGER NOT NULL
        );
        CREATE INDEX ledger_by_kind ON ledger(kind, id);
        CREATE TABLE prize_claims (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            uid         TEXT NOT NULL,
            email       TEXT NOT NULL,
            spin_seq    INTEGER NOT NULL,
            prize_id    TEXT NOT NULL,
            amount      INTEGER NOT NULL,
            created_at  INTEGER NOT NULL,
            UNIQUE (uid, spin_seq, email)
        );
        """,
        // Payouts: who sends each one, the provider's payment id and the last word on it.
        """
        ALTER TABLE payouts ADD COLUMN provider TEXT;
        ALTER TABLE payouts ADD COLUMN provider_payment_id TEXT;
        ALTER TABLE payouts ADD COLUMN attempted_at INTEGER;
        ALTER TABLE payouts ADD COLUMN updated_at INTEGER;
        ALTER TABLE payouts ADD COLUMN note TEXT;
        """,
        """
        DROP INDEX ledger_by_kind;
        CREATE INDEX ledger_by_kind_time ON ledger(kind, created_at);
        DELETE FROM prize_claims WHERE id NOT IN (SELECT MAX(id) FROM prize_claims GROUP BY uid, spin_seq);
        CREATE UNIQUE INDEX prize_claims_one_per_spin ON prize_claims(uid, spin_seq);
        """,
        // Adverts: every fill of the house network and what became of it.
        """
        CREATE TABLE ad_impressions (
            id           TEXT PRIMARY KEY,
            uid          TEXT NOT NULL,
            ad_unit_id   TEXT NOT NULL,
            format       TEXT NOT NULL,
            placement    TEXT,
            network      TEXT NOT NULL,
            creative     TEXT NOT NULL,
            revenue      REAL NOT NULL,
            filled_at    INTEGER NOT NULL,
            shown_at     INTEGER,
            clicked_at   INTEGER,
            rewarded_at  INTEGER
        );
        CREATE INDEX ad_impressions_by_uid ON ad_impressions(uid, filled_at);
        """,
        // Spins: the press that made the last advance, so that the same press asked again gets the same spin back.
        """
        ALTER TABLE spins ADD COLUMN last_spin_id TEXT;
        """,
        // Withdrawal caps: each payout's destination as compared (case and e-mail sub-address left out) and the
        // network address that asked for it.
        """
        ALTER TABLE payouts ADD COLUMN destination_key TEXT;
        ALTER TABLE payouts ADD COLUMN network_address TEXT;
        UPDATE payouts SET destination_key = lower(trim(destination));
        UPDATE payouts SET destination_key = substr(destination_key, 1, instr(destination_key, '+') - 1)
            || substr(destination_key, instr(destination_key, '@'))
        WHERE instr(destination_key, '+') > 1 AND instr(destination_key, '+') < instr(destination_key, '@');
        CREATE INDEX payouts_by_destination ON payouts(destination_key, created_at);
        CREATE INDEX payouts_by_address ON payouts(network_address, created_at);
        CREATE INDEX payouts_by_player ON payouts(uid, destination_key);
        """,
        // Quizzes: when a run failed, and the videos that continued one, each usable once.
        """
        ALTER TABLE quizzes ADD COLUMN failed_at INTEGER;
        CREATE TABLE quiz_continues (
            reference      TEXT PRIMARY KEY,
            uid            TEXT NOT NULL,
            spin_seq       INTEGER NOT NULL,
            impression_id  TEXT NOT NULL UNIQUE,
            created_at     INTEGER NOT NULL
        );
        CREATE INDEX quiz_continues_by_spin ON quiz_continues(uid, spin_seq);
        """,
        // Idempotency keys: the first answer of a keyed request (status NULL while it runs), kept for a while.
        """
        CREATE TABLE idempotency_keys (
            identity_id   TEXT NOT NULL,
            scope         TEXT NOT NULL,
            key           TEXT NOT NULL,
            request_hash  TEXT NOT NULL,
            created_at    INTEGER NOT NULL,
            status        INTEGER,
            content_type  TEXT,
            headers       TEXT,
            body          BLOB,
            PRIMARY KEY (identity_id, scope, key)
        );
        CREATE INDEX idempotency_keys_by_age ON idempotency_keys(created_at);
        """,
        // Spin allowance: what each player may still spin, and every grant of extra spins, once per reference.
        """
        CREATE TABLE spin_allowances (
            uid          TEXT PRIMARY KEY,
            day          TEXT NOT NULL,
            spins_left   INTEGER NOT NULL,
            max_spins    INTEGER NOT NULL,
            bonus_left   INTEGER NOT NULL,
            updated_at   INTEGER NOT NULL
        );
        CREATE TABLE spin_grants (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            uid         TEXT NOT NULL,
            kind        TEXT NOT NULL,
            spins       INTEGER NOT NULL,
            day         TEXT,
            reference   TEXT NOT NULL UNIQUE,
            created_at  INTEGER NOT NULL
        );
        CREATE INDEX spin_grants_by_uid ON spin_grants(uid, id);
        CREATE TRIGGER spin_grants_no_update BEFORE UPDATE ON spin_grants BEGIN SELECT RAISE(ABORT, 'spin grants are append-only'); END;
        CREATE TRIGGER spin_grants_no_delete BEFORE DELETE ON spin_grants BEGIN SELECT RAISE(ABORT, 'spin grants are append-only'); END;
        """,
        // Quizzes: every question a quiz has asked (a JSON array, the current one last), so that its next draw can
        // take another category; NULL for a quiz stored before, whose current question is then all that is known.
        """
        ALTER TABLE quizzes ADD COLUMN question_ids TEXT;
        """,
        // The events one identity had stored today, counted against its daily quota.
        """
        CREATE INDEX events_by_identity ON events(identity_id, received_at);
        """,
        // Lifetime stats: each player's stored events summed per description, kept in the transaction that stores
        // them, so the stats read a few rows however many events a player has; counted from the events kept so far.
        // Messages: operator content, the shipped ones seeded once, and per player the showings, clicks and claims.
        """
        CREATE TABLE event_totals (
            uid          TEXT NOT NULL,
            description  TEXT NOT NULL,
            count        INTEGER NOT NULL,
            number_sum   REAL NOT NULL,
            number2_sum  REAL NOT NULL,
            PRIMARY KEY (uid, description)
        );
        INSERT INTO event_totals (uid, description, count, number_sum, number2_sum)
            SELECT uid, event_description, COUNT(*), SUM(number_info), SUM(number_info2) FROM events
            WHERE uid <> '' GROUP BY uid, event_description;
        CREATE TABLE messages (
            seq         INTEGER PRIMARY KEY AUTOINCREMENT,
            guid        TEXT NOT NULL UNIQUE,
            body        TEXT NOT NULL,
            starts_at   INTEGER,
            ends_at     INTEGER,
            source      TEXT NOT NULL,
            added_at    INTEGER NOT NULL
        );
        CREATE TABLE message_seeds (
            guid        TEXT PRIMARY KEY,
            seeded_at   INTEGER NOT NULL
        );
        CREATE TABLE message_views (
            uid               TEXT NOT NULL,
            guid              TEXT NOT NULL,
            seen              INTEGER NOT NULL DEFAULT 0,
            first_seen_at     INTEGER,
            last_seen_at      INTEGER,
            clicks            INTEGER NOT NULL DEFAULT 0,
            first_clicked_at  INTEGER,
            last_clicked_at   INTEGER,
            PRIMARY KEY (uid, guid)
        );
        CREATE TABLE message_claims (
            uid         TEXT NOT NULL,
            guid        TEXT NOT NULL,
            reference   TEXT NOT NULL UNIQUE,
            satoshis    INTEGER NOT NULL,
            spins       INTEGER NOT NULL,
            claimed_at  INTEGER NOT NULL,
            PRIMARY KEY (uid, guid)
        );
        """,
        // Notifications: operator content, the shipped ones seeded once.
        """
        CREATE TABLE notifications (
            seq         INTEGER PRIMARY KEY AUTOINCREMENT,
            guid        TEXT NOT NULL UNIQUE,
            body        TEXT NOT NULL,
            source      TEXT NOT NULL,
            added_at    INTEGER NOT NULL
        );
        CREATE TABLE notification_seeds (
            guid        TEXT PRIMARY KEY,
            seeded_at   INTEGER NOT NULL
        );
        """,
        // Referrals: one code per player; per feature one redemption per player and per device, each with the
        // referrer's settlement; the invitations' clicks and what each new install was told about them.
        """
        CREATE TABLE referral_codes (
            uid         TEXT PRIMARY KEY,
            code        TEXT NOT NULL UNIQUE,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE referral_redemptions (
            id               INTEGER PRIMARY KEY AUTOINCREMENT,
            feature          TEXT NOT NULL,
            referred_uid     TEXT NOT NULL,
            device_id        TEXT,
            referrer_uid     TEXT NOT NULL,
            code             TEXT NOT NULL,
            referred_reward  INTEGER NOT NULL,
            state            TEXT NOT NULL,
            referrer_reward  INTEGER NOT NULL DEFAULT 0,
            created_at       INTEGER NOT NULL,
            settled_at       INTEGER,
            settled_day      TEXT,
            reported_at      INTEGER,
            UNIQUE (feature, referred_uid)
        );
        CREATE UNIQUE INDEX referral_redemptions_by_device ON referral_redemptions(feature, device_id) WHERE device_id IS NOT NULL;
        CREATE INDEX referral_redemptions_by_referrer ON referral_redemptions(referrer_uid, feature, state);
        CREATE INDEX ledger_by_uid_kind ON ledger(uid, kind);
        CREATE TABLE referral_clicks (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            code            TEXT,
            address         TEXT NOT NULL,
            user_agent      TEXT NOT NULL,
            os_family       TEXT NOT NULL,
            clicked_at      INTEGER NOT NULL,
            matched_device  TEXT UNIQUE
        );
        CREATE INDEX referral_clicks_by_address ON referral_clicks(address, clicked_at);
        CREATE TABLE attributions (
            device_id  TEXT PRIMARY KEY,
            click_id   INTEGER,
            code       TEXT,
            asked_at   INTEGER NOT NULL
        );
        """,
        // Push: each device's stream token (kept hashed) with what its streams have delivered, and the pushes kept
        // for players who are away.
        """
        CREATE TABLE push_tokens (
            uid            TEXT NOT NULL,
            device_id      TEXT NOT NULL,
            token_hash     TEXT NOT NULL UNIQUE,
            delivered_seq  INTEGER NOT NULL DEFAULT 0,
            created_at     INTEGER NOT NULL,
            PRIMARY KEY (uid, device_id)
        );
        CREATE TABLE pushes (
            seq         INTEGER PRIMARY KEY AUTOINCREMENT,
            uid         TEXT NOT NULL,
            title       TEXT NOT NULL,
            text        TEXT NOT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE INDEX pushes_by_uid ON pushes(uid, seq);
        """,
        // Reviews: each player's latest rating from the game, for the operator's list.
        """
        CREATE TABLE reviews (
            uid          TEXT PRIMARY KEY,
            stars        INTEGER NOT NULL CHECK (stars BETWEEN 1 AND 5),
            comment      TEXT NOT NULL,
            version      TEXT NOT NULL,
            platform     TEXT NOT NULL,
            reviewed_at  INTEGER NOT NULL
        );
        CREATE INDEX reviews_by_time ON reviews(reviewed_at);
        """,
    ];
}
