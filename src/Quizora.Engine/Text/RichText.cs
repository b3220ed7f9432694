using System.Text;

namespace Quizora.Engine.Text;

/// <summary>Text split into styled runs, ready for <see cref="TextLayout"/>. Immutable.</summary>
public sealed class RichText
{
    internal readonly TextRun[] RunArray;

    internal RichText(string source, TextRun[] runs)
    {
        Source = source;
        RunArray = runs;
    }

    public static RichText Empty { get; } = new("", []);

    /// <summary>The text as written, tags included.</summary>
    public string Source { get; }

    public IReadOnlyList<TextRun> Runs => RunArray;

    /// <summary>Parses tags (see <see cref="RichTextParser"/>).</summary>
    public static RichText Parse(string text) => RichTextParser.Parse(text);

    /// <summary>Takes the text as it is, tags and all; only line breaks are honoured.</summary>
    public static RichText Plain(string text) => RichTextParser.ParsePlain(text);

    /// <summary>The characters without tags, breaks as "\n" and each sprite as U+FFFC.</summary>
    public string ToPlainString()
    {
        var builder = new StringBuilder();
        foreach (var run in RunArray)
        {
            switch (run.Kind)
            {
                case TextRunKind.Text:
                    builder.Append(run.Text);
                    break;
                case TextRunKind.Sprite:
                    builder.Append('\uFFFC');
                    break;
                case TextRunKind.LineBreak:
                    builder.Append('\n');
                    break;
            }
        }
        return builder.ToString();
    }

    public override string ToString() => Source;
}
