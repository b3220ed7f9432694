using System.Globalization;
using System.Text;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>
/// Reads the rich-text tags our texts use:
/// <c>&lt;b&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> (value quoted or not),
/// <c>&lt;size=150%&gt;</c> or <c>&lt;size=40&gt;</c>, <c>&lt;link="id"&gt;</c> (each closed by its end tag),
/// <c>&lt;sprite=N&gt;</c> / <c>&lt;sprite index=N color=#RRGGBB&gt;</c> (self-closing), <c>&lt;br&gt;</c> and "\n".
/// Names are case-insensitive and spaces before '&gt;' are allowed. Each kind keeps its own stack, so an end
/// tag closes the innermost tag of its kind whatever order tags are closed in, and an end tag with nothing open
/// is dropped. Anything else between '&lt;' and '&gt;' (an unknown tag, a bad value) stays in the text as written.
/// </summary>
public static partial class RichTextParser
{
    public static RichText Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            return RichText.Empty;
        var builder = new RunBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && FindTagEnd(text, i) is var end and > 0
                && TryApplyTag(builder, text.AsSpan(i + 1, end - i - 1)))
            {
                i = end;
                continue;
            }
            if (!builder.TryLineBreak(text, ref i))
                builder.Append(c);
        }
        return new RichText(text, builder.Finish());
    }

    /// <summary>No tags: the text as it is, with "\n" (or "\r\n") as line breaks.</summary>
    public static RichText ParsePlain(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            return RichText.Empty;
        var builder = new RunBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (!builder.TryLineBreak(text, ref i))
                builder.Append(text[i]);
        }
        return new RichText(text, builder.Finish());
    }

    /// <summary>The index of the '&gt;' closing a tag opened at <paramref name="start"/>, or -1.</summary>
    private static int FindTagEnd(string text, int start)
    {
        for (var i = start + 1; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '>':
                    return i;
                case '<' or '\n' or '\r':
                    return -1;
            }
        }
        return -1;
    }

    private static bool TryApplyTag(RunBuilder builder, ReadOnlySpan<char> body)
    {
        var reader = new TagReader(body);
        var closing = reader.TryRead('/');
        var name = reader.ReadName();
        if (name.IsEmpty)
            return false;
        if (closing)
        {
            reader.SkipSpace();
            return reader.AtEnd && builder.Close(name);
        }
        return name switch
        {
            _ when Is(name, "b") => BoldTag(builder, ref reader),
            _ when Is(name, "u") => UnderlineTag(builder, ref reader),
            _ when Is(name, "color") => ColorTag(builder, ref reader),
            _ when Is(name, "size") => SizeTag(builder, ref reader),
            _ when Is(name, "link") => LinkTag(builder, ref reader),
            _ when Is(name, "sprite") => SpriteTag(builder, ref reader),
            _ when Is(name, "br") => BreakTag(builder, ref reader),
            _ => false,
        };
    }

    private static bool Is(ReadOnlySpan<char> name, string expected) =>
        name.Equals(expected, StringComparison.OrdinalIgnoreCase);

    private static bool BoldTag(RunBuilder builder, ref TagReader reader)
    {
        if (!reader.EndsPlain())
            return false;
        builder.OpenBold();
        return true;
    }

    private static bool UnderlineTag(RunBuilder builder, ref TagReader reader)
    {
        if (!reader.EndsPlain())
            return false;
        builder.OpenUnderline();
        return true;
    }

    private static bool ColorTag(RunBuilder builder, ref TagReader reader)
    {
        if (!reader.TryReadAssignedValue(out var value) || !TryParseColor(value, out var color) || !reader.EndsPlain())
            return false;
        builder.OpenColor(color);
        return true;
    }

    private static bool SizeTag(RunBuilder builder, ref TagReader reader)
    {
        if (!reader.TryReadAssignedValue(out var value) || !reader.EndsPlain())
            return false;
        var current = builder.Size;
        TextSize size;
        if (value.EndsWith("%"))
        {
            if (!TryParsePositive(value[..^1], out var percent))
                return false;
            size = current.Scaled(percent / 100f);
        }
        else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParsePositive(value[..^2], out var em))
                return false;
            size = current.Scaled(em);
        }
        else
        {
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
                value = value[..^2];
            if (!TryParsePositive(value, out var absolute))
                return false;
            size = TextSize.Fixed(absolute);
        }
        builder.OpenSize(size);
        return true;
    }

    private static bool LinkTag(RunBuilder builder, ref TagReader reader)
    {
        if (!reader.TryReadAssignedValue(out var value) || value.IsEmpty || !reader.EndsPlain())
            return false;
        builder.OpenLink(value.ToString());
        return true;
    }

    private static bool SpriteTag(RunBuilder builder, ref TagReader reader)
    {
        var index = -1;
        Color? color = null;
        if (reader.TryReadAssignedValue(out var shortIndex) && !TryParseIndex(shortIndex, out index))
            return false;
        while (reader.TryReadAttribute(out var attribute, out var value))
        {
            if (Is(attribute, "index"))
            {
                if (!TryParseIndex(value, out index))
                    return false;
            }
            else if (Is(attribute, "color") || Is(attribute, "tint"))
            {
                if (!TryParseColor(value, out var parsed))
                    return false;
                color = parsed;
            }
            else
            {
                return false;
            }
        }
        if (index < 0 || !reader.EndsSelfClosing())
            return false;
        builder.AddSprite(index, color);
        return true;
    }

    private static bool BreakTag(RunBuilder builder, ref TagReader reader)
    {
        if (!reader.EndsSelfClosing())
            return false;
        builder.AddBreak();
        return true;
    }

    // A leading '#' is required so that a word such as "bad" is never read as a colour.
    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        return value.Length > 1 && value[0] == '#' && Color.TryParseHex(value, out color);
    }

    private static bool TryParseIndex(ReadOnlySpan<char> value, out int index) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out index);

    private static bool TryParsePositive(ReadOnlySpan<char> value, out float number) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out number)
        && number > 0f && float.IsFinite(number);
}
