/*
 * Checks the rich text parser by turning its result back into a compact string. RichText.Parse
 * yields runs, the Describe overloads print each with its style in brackets and join them with
 * '|', and so a row of test data is just a source and its description. The rows cover nesting and
 * closing, attribute values, sprites and breaks, and malformed tags that stay as text. Because '|'
 * shows where runs meet, the rows also pin down where text is split and where equal neighbours are
 * merged.
 */
using System.Globalization;
using Quizora.Engine.Text;

namespace Quizora.Engine.Tests.Text;

public sealed class RichTextParserTests
{
    /// <summary>Runs as "[style]text" joined by '|'; sprites as "&lt;sprite N #colour&gt;", breaks as "⏎".</summary>
    private static string Describe(RichText text) => string.Join("|", text.Runs.Select(Describe));

    /// <summary>
    /// Marks come in a fixed order, bold, underline, colour, size and link, whatever the order of
    /// the tags in the source. A run in the base style gets no brackets.
    /// </summary>
    private static string Describe(TextRun run)
    {
        var style = run.Style;
        var marks = new List<string>();
        if (style.Bold)
            marks.Add("b");
        if (style.Underline)
            marks.Add("u");
        // Null means that no colour tag applies. ToHex prints eight digits with the alpha last, so
        // <color=#F00> shows up as #FF0000FF.
        if (style.Color is { } color)
            marks.Add(color.ToHex());
        if (style.Size != TextSize.Base)
        {
            // An absolute size of 0 stands for none and a factor of 1 for no scaling, so each part
            // is printed just when it is set: 50% inside size 40 gives "size=40×0.5", and 200%
            // alone gives "size×2". The invariant culture keeps the decimal point where the
            // machine's locale would use a comma.
            var absolute = style.Size.Absolute > 0 ? $"={style.Size.Absolute.ToString(CultureInfo.InvariantCulture)}" : "";
            var factor = style.Size.Factor != 1f ? $"×{style.Size.Factor.ToString(CultureInfo.InvariantCulture)}" : "";
            marks.Add($"size{absolute}{factor}");
        }
        if (style.Link is { } link)
            marks.Add($"link={link}");
        var prefix = marks.Count > 0 ? $"[{string.Join(",", marks)}]" : "";
        // Sprites and breaks carry a style as well, so the prefix goes before every kind of run.
        return run.Kind switch
        {
            TextRunKind.Sprite => prefix + (run.SpriteColor is { } tint ? $"<sprite {run.SpriteIndex} {tint.ToHex()}>" : $"<sprite {run.SpriteIndex}>"),
            TextRunKind.LineBreak => prefix + "⏎",
            _ => prefix + run.Text,
        };
    }

    /// <summary>
    /// Tags of one kind nest: in "&lt;b&gt;x&lt;b&gt;y&lt;/b&gt;z&lt;/b&gt;w" the first end tag
    /// closes the inner bold and the text stays bold up to the second. All of "xyz" then has one
    /// style and is expected as a single run.
    /// </summary>
    public static TheoryData<string, string> StyleCases => new()
    {
        { "plain text", "plain text" },
        { "a<b>b</b>c", "a|[b]b|c" },
        { "<B>x</B>", "[b]x" },
        { "<b>x<u>y</u>z</b>", "[b]x|[b,u]y|[b]z" },
        { "<b>x<b>y</b>z</b>w", "[b]xyz|w" },
        { "<u>x</u>", "[u]x" },
        // Kinds close independently, in either order, and tolerate a space before '>'.
        { "<size=150%><b>x</size>y</b>z", "[b,size×1.5]x|[b]y|z" },
        { "<b><size=150%>x</b>y</size>z", "[b,size×1.5]x|[size×1.5]y|z" },
        { "<b>x</b >y", "[b]x|y" },
        { "<color=#FF0000>x</color >y", "[#FF0000FF]x|y" },
        // An end tag with nothing open is dropped.
        { "x</b>y</color>z", "xyz" },
        { "<b></b>x", "x" },
    };

    /// <summary>
    /// Values may be bare or quoted, three-digit colours double each digit, and a missing alpha
    /// becomes FF. A pixel size replaces what surrounds it, so 30 inside 200% is plain 30, while a
    /// percentage multiplies it. An end tag brings back the outer value.
    /// </summary>
    public static TheoryData<string, string> ValueCases => new()
    {
        { "<color=#FF8000>x</color>", "[#FF8000FF]x" },
        { "<color=#FF800080>x</color>", "[#FF800080]x" },
        { "<color=\"#00FF00\">x</color>", "[#00FF00FF]x" },
        { "<color='#00FF00'>x</color>", "[#00FF00FF]x" },
        { "<color=#F00>x", "[#FF0000FF]x" },
        { "<color=#FF0000>r<color=#0000FF>b</color>r</color>", "[#FF0000FF]r|[#0000FFFF]b|[#FF0000FF]r" },
        { "<size=150%>x</size>", "[size×1.5]x" },
        { "<size=40>x</size>", "[size=40]x" },
        { "<size=40px>x</size>", "[size=40]x" },
        { "<size=\"50%\">x</size>", "[size×0.5]x" },
        { "<size=40>a<size=50%>b</size>c</size>", "[size=40]a|[size=40×0.5]b|[size=40]c" },
        { "<size=200%><size=30>a</size>b</size>", "[size=30]a|[size×2]b" },
        { "<link=\"shop\">Go</link> now", "[link=shop]Go| now" },
        { "<link=faq>x</link>", "[link=faq]x" },
        { "<link=a>x<link=b>y</link>z</link>", "[link=a]x|[link=b]y|[link=a]z" },
    };

    /// <summary>
    /// A carriage return with its line feed gives one break, not two. A sprite is a run of its own,
    /// so the space after it in "100&lt;sprite=0&gt; &lt;b&gt;won&lt;/b&gt;" stands alone between
    /// the sprite and the bold word.
    /// </summary>
    public static TheoryData<string, string> SpriteAndBreakCases => new()
    {
        { "<sprite=3>", "<sprite 3>" },
        { "<sprite index=1>", "<sprite 1>" },
        { "<sprite index=\"2\">", "<sprite 2>" },
        { "<sprite=0/>", "<sprite 0>" },
        { "<sprite index=1 color=#FF0000>", "<sprite 1 #FF0000FF>" },
        { "<sprite=1 color=\"#00FF0080\" />", "<sprite 1 #00FF0080>" },
        { "100<sprite=0> <b>won</b>", "100|<sprite 0>| |[b]won" },
        { "<u><link=x>a<sprite=0></link></u>", "[u,link=x]a|[u,link=x]<sprite 0>" },
        { "a\nb", "a|⏎|b" },
        { "a\r\nb", "a|⏎|b" },
        { "a<br>b", "a|⏎|b" },
        { "a<br/>b<BR />c", "a|⏎|b|⏎|c" },
        { "<b>a\nb</b>", "[b]a|[b]⏎|[b]b" },
    };

    /// <summary>
    /// A refused tag opens or closes nothing: "&lt;/b=1&gt;" is printed in bold because the bold
    /// before it is still open. Its text joins its neighbours in one run. A newline cannot be part
    /// of a tag, so "a &lt;b\n&gt;c" becomes text, a break and text.
    /// </summary>
    public static TheoryData<string, string> LiteralCases => new()
    {
        // Unknown and malformed tags stay as written, in the style around them.
        { "<i>x</i>", "<i>x</i>" },
        { "<b><i>x</i></b>", "[b]<i>x</i>" },
        { "a < b > c", "a < b > c" },
        { "x<", "x<" },
        { "<b", "<b" },
        { "<>", "<>" },
        { "< b>x", "< b>x" },
        { "</ b>", "</ b>" },
        { "<b=1>x", "<b=1>x" },
        { "<color=red>x", "<color=red>x" },
        { "<color=FF0000>x", "<color=FF0000>x" },
        { "<color=#GG0000>x", "<color=#GG0000>x" },
        { "<color>x", "<color>x" },
        { "<size=abc>x", "<size=abc>x" },
        { "<size=-5>x", "<size=-5>x" },
        { "<size=0%>x", "<size=0%>x" },
        { "<link=>x", "<link=>x" },
        { "<link=\"open>x", "<link=\"open>x" },
        { "<sprite>", "<sprite>" },
        { "<sprite=x>", "<sprite=x>" },
        { "<sprite=-1>", "<sprite=-1>" },
        { "<sprite index=1 foo=2>", "<sprite index=1 foo=2>" },
        { "<sprite index=1 color=>", "<sprite index=1 color=>" },
        { "</sprite>", "</sprite>" },
        { "<b>x</b=1>", "[b]x</b=1>" },
        { "2 <3 and 4> 1", "2 <3 and 4> 1" },
        { "a <b\n>c", "a <b|⏎|>c" },
    };

    [Theory]
    [MemberData(nameof(StyleCases))]
    [MemberData(nameof(ValueCases))]
    [MemberData(nameof(SpriteAndBreakCases))]
    [MemberData(nameof(LiteralCases))]
    public void Tags_become_styled_runs(string source, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(source)));

    /// <summary>
    /// Plain ignores tags but still turns a newline into a break of its own. An empty source gives
    /// no text to describe.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>\ny", "<b>x</b>|⏎|y")]
    [InlineData("<sprite=1>", "<sprite=1>")]
    [InlineData("", "")]
    public void Plain_text_keeps_tags_as_written(string source, string expected) =>
        Assert.Equal(expected, Describe(RichText.Plain(source)));

    /// <summary>
    /// The sprite becomes U+FFFC, the object replacement character, and so keeps a place in the
    /// string; &lt;br&gt; becomes a newline.
    /// </summary>
    [Fact]
    public void The_plain_string_drops_tags_and_marks_sprites_and_breaks() =>
        Assert.Equal("Won 5\uFFFC!\nNice", RichText.Parse("<b>Won</b> <color=#FFD700>5<sprite=1></color>!<br>Nice").ToPlainString());
}
