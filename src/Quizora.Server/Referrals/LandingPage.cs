/*
 * Builds the whole HTML document for an invitation link as a single string, without reading a
 * store or keeping state. Render takes one of two paths, depending on whether it is given a known
 * code, and each path fills the fragments that a fixed template then joins. It looks nothing up:
 * the caller must already have checked that the code has an owner, and passes null otherwise.
 * OpenLink feeds the page's own button, DeferredLink extends it for the attribution answer, and
 * Within words the time limit in the steps.
 */
using System.Globalization;
using System.Net;

namespace Quizora.Server.Referrals;

/// <summary>
/// The page an invitation link opens: what the game is, where to get it, and, for a code we know, the link that hands
/// the code to an installed game. Every text from the request is HTML-encoded; the page runs no script.
/// </summary>
public static class LandingPage
{
    /// <summary>The game's link that carries an invitation's code.</summary>
    public static string OpenLink(string code) => "quizora://open?utm_source=referral&utm_content=" + Uri.EscapeDataString(code);

    /// <summary>The same link with the code named as its referrer, as a deferred deep link carries it.</summary>
    public static string DeferredLink(string code) => OpenLink(code) + "&referrer=" + Uri.EscapeDataString(code);

    /// <summary>Longest part of an unknown code the page shows back.</summary>
    private const int ShownTextLength = 32;

    /// <param name="code">The invitation's code when it is a player's, else null.</param>
    /// <param name="asked">What the link carried, shown back (encoded, shortened) when it is no player's code.</param>
    /// <param name="settings">The bonus named, the download address and the attribution window.</param>
    public static string Render(string? code, string? asked, ReferralSettings settings)
    {
        // Encoding happens once, where a value enters a fragment. The fragments then go into the
        // template as finished HTML, so encoding them again would show their tags as text, and
        // leaving a value out here would let its characters act as markup.
        static string E(string text) => WebUtility.HtmlEncode(text);
        // Encoded here for the quoted href of both branches; an & in the address becomes &amp;,
        // which the browser turns back when the link is followed.
        var download = E(settings.LandingDownloadUrl);
        string invitation;
        string actions;
        // The choice rests on the code alone; the text the link carried is ignored once the code
        // is known.
        if (code is not null)
        {
            // With ReferredSpins at 0 the page must not promise a bonus, so the wording falls back
            // to joining the friend. The number is formatted in the invariant culture, so the
            // server's locale cannot change it.
            var bonus = settings.ReferredSpins > 0
                ? string.Create(CultureInfo.InvariantCulture, $"<p class=\"lead\">Open the game with this invitation and start with <strong>{settings.ReferredSpins} bonus spins</strong>.</p>")
                : "<p class=\"lead\">Open the game with this invitation to join your friend.</p>";
            // The bonus goes in as it is because it is already markup; only the code needs
            // encoding here.
            invitation = $"""
                <p class="eyebrow">A friend invited you</p>
                <div class="code" aria-label="Invitation code">{E(code)}</div>
                {bonus}
                """;
            actions = $"""
                <a class="button gold" href="{download}">Download Quizora</a>
                <a class="button pink" href="{E(OpenLink(code))}">Open in Quizora</a>
                """;
        }
        else
        {
            // Trimmed before it is measured, so surrounding spaces do not use up the limit, and a
            // link with only blanks counts as carrying no code.
            var shown = asked?.Trim() ?? "";
            // Shortened before encoding, since a cut afterwards could split an entity such as
            // &quot; in half. A text of 40 characters shows its first 32 and an ellipsis.
            if (shown.Length > ShownTextLength)
                shown = shown[..ShownTextLength] + "…";
            // An opening clause only; the paragraph below finishes the sentence after a comma. The
            // text from the request is encoded here, so that paragraph inserts the clause
            // unchanged.
            var which = shown.Length > 0 ? $"The invitation code “{E(shown)}” is not one we know" : "This link carries no invitation code";
            invitation = $"""
                <p class="eyebrow">Welcome</p>
                <p class="lead">{which}, but the game is free to play all the same.</p>
                """;
            // No "Open in Quizora" button here, as there is no code to hand to an installed game.
            actions = $"""<a class="button gold" href="{download}">Download Quizora</a>""";
        }
        // Left empty without a known code, because the steps promise that an invitation will be
        // picked up. The limit comes from the same setting the attribution request uses, so the
        // page and the matching agree: 60 minutes reads "within the hour", 90 reads "within 90
        // minutes" and 120 reads "within 2 hours". Within yields only digits and fixed words, so
        // its result needs no encoding.
        var steps = code is null ? "" : $"""
            <br>
            <ol>
            <li>Download and install Quizora.</li>
            <li>Start it on this computer within {Within(settings.AttributionWindow)}, or press “Open in Quizora” once it is installed.</li>
            <li>Your invitation is picked up by the game on its own.</li>
            </ol>
            """;
        // The two dollar signs make {{name}} the insertion form and leave single braces as plain
        // text, which the CSS rules need. Styles stay inline and the wheel is drawn with a
        // gradient of eight 45-degree sectors, because the content security policy sent with the
        // page allows inline styles but blocks scripts, images and outside fonts. Anything of that
        // kind added here also needs a change to that header in ReferralLinksApi.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Quizora: spin, answer, win</title>
            <style>
            :root { --night: #1B104A; --deep: #120A35; --gold: #FFC83D; --pink: #FF4092; --text: #F4F0FF; --muted: #B9AEE6; }
            * { box-sizing: border-box; }
            html, body { margin: 0; min-height: 100%; }
            body { font-family: "Segoe UI", Roboto, "Helvetica Neue", Arial, sans-serif; color: var(--text);
                   background: radial-gradient(circle at 50% 0%, #33207E 0%, var(--night) 45%, var(--deep) 100%) fixed;
                   display: flex; align-items: center; justify-content: center; padding: 32px 16px; }
            main { width: 100%; max-width: 560px; text-align: center; padding-top: 14px; }
            .brand { font-size: 44px; font-weight: 800; letter-spacing: 6px; color: var(--gold); margin: 12px 0 4px;
                     text-shadow: 0 3px 0 #B8861B, 0 8px 24px rgba(255, 200, 61, 0.35); }
            .tagline { color: var(--pink); font-weight: 700; letter-spacing: 2px; text-transform: uppercase; margin: 0 0 24px; font-size: 14px; }
            .wheel { width: 150px; height: 150px; margin: 0 auto; border-radius: 50%; border: 6px solid var(--gold);
                     background: conic-gradient(var(--pink) 0 45deg, #6C4BFF 45deg 90deg, var(--gold) 90deg 135deg, #2FD3C4 135deg 180deg,
                                 var(--pink) 180deg 225deg, #6C4BFF 225deg 270deg, var(--gold) 270deg 315deg, #2FD3C4 315deg 360deg);
                     box-shadow: 0 0 0 6px rgba(255, 200, 61, 0.18), 0 12px 40px rgba(0, 0, 0, 0.45); position: relative; }
            .wheel::before { content: ""; position: absolute; top: -18px; left: 50%; margin-left: -13px; z-index: 1;
                             border: 13px solid transparent; border-top: 22px solid #FFFFFF; border-bottom: 0;
                             filter: drop-shadow(0 3px 3px rgba(0, 0, 0, 0.4)); }
            .wheel::after { content: ""; position: absolute; inset: 50px; border-radius: 50%; background: var(--night); border: 4px solid var(--gold); }
            .card { background: rgba(255, 255, 255, 0.06); border: 1px solid rgba(255, 255, 255, 0.12); border-radius: 24px;
                    padding: 28px 28px 24px; margin-top: 28px; box-shadow: 0 20px 60px rgba(0, 0, 0, 0.35); }
            .eyebrow { margin: 0 0 12px; color: var(--muted); text-transform: uppercase; letter-spacing: 2px; font-size: 13px; font-weight: 700; }
            .code { display: inline-block; font: 800 34px/1 "DejaVu Sans Mono", Consolas, monospace; letter-spacing: 8px; color: var(--night);
                    background: var(--gold); padding: 14px 18px 14px 26px; border-radius: 14px; margin-bottom: 8px; }
            .lead { font-size: 18px; line-height: 1.5; margin: 12px 0 20px; }
            .lead strong { color: var(--gold); white-space: nowrap; }
            .actions { display: flex; flex-wrap: wrap; gap: 12px; justify-content: center; }
            .button { display: inline-block; min-width: 200px; padding: 14px 22px; border-radius: 999px; font-weight: 800; font-size: 17px;
                      text-decoration: none; letter-spacing: 0.5px; }
            .gold { background: var(--gold); color: var(--night); box-shadow: 0 5px 0 #B8861B; }
            .pink { background: var(--pink); color: #FFFFFF; box-shadow: 0 5px 0 #B02A63; }
            .about { margin-top: 24px; color: var(--muted); line-height: 1.6; font-size: 15px; }
            ol { text-align: left; display: inline-block; margin: 8px 0 0; padding-left: 22px; color: var(--text); }
            li { margin: 4px 0; }
            footer { margin-top: 24px; font-size: 12px; color: var(--muted); }
            </style>
            </head>
            <body>
            <main>
            <div class="wheel" role="img" aria-label="The Quizora prize wheel"></div>
            <h1 class="brand">QUIZORA</h1>
            <p class="tagline">Spin · Answer · Win</p>
            <section class="card">
            {{invitation}}
            <div class="actions">
            {{actions}}
            </div>
            </section>
            <section class="about">
            Quizora is a free desktop game: spin the prize wheel a few times a day, answer a short trivia quiz all right,
            and win satoshis into your wallet, withdrawn over Lightning.
            {{steps}}
            </section>
            <footer>Quizora · a game of spins and trivia</footer>
            </main>
            </body>
            </html>
            """;
    }

    /// <summary>The attribution window as a player reads it: "the hour", "90 minutes", "2 hours".</summary>
    internal static string Within(TimeSpan window) => window.TotalMinutes switch
    {
        1 => "a minute",
        60 => "the hour",
        var m when m < 120 || m % 60 != 0 => string.Create(CultureInfo.InvariantCulture, $"{(int)m} minutes"),
        var m => string.Create(CultureInfo.InvariantCulture, $"{(int)(m / 60)} hours"),
    };
}
