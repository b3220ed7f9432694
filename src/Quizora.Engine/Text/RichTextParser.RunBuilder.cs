using System.Text;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

public static partial class RichTextParser
{
    /// <summary>Collects runs and the tag stacks, one per kind, that give the current style.</summary>
    private sealed class RunBuilder
    {
        private readonly List<TextRun> _runs = [];
        private readonly StringBuilder _pending = new();
        private readonly List<Color> _colors = [];
        private readonly List<TextSize> _sizes = [];
        private readonly List<string> _links = [];
        private int _bold;
        private int _underline;

        public TextSize Size => _sizes.Count > 0 ? _sizes[^1] : TextSize.Base;

        private TextStyle Style => new(
            _bold > 0,
            _underline > 0,
            _colors.Count > 0 ? _colors[^1] : null,
            Size,
            _links.Count > 0 ? _links[^1] : null);

        public void Append(char c) => _pending.Append(c);

        /// <summary>Consumes "\n", "\r\n" or a lone "\r" at <paramref name="i"/> as one break.</summary>
        public bool TryLineBreak(string text, ref int i)
        {
            var c = text[i];
            if (c != '\n' && c != '\r')
                return false;
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                i++;
            AddBreak();
            return true;
        }

        // Each change flushes first: the text gathered so far belongs to the style before the tag.
        public void OpenBold()
        {
            Flush();
            _bold++;
        }

        public void OpenUnderline()
        {
            Flush();
            _underline++;
        }

        public void OpenColor(Color color)
        {
            Flush();
            _colors.Add(color);
        }

        public void OpenSize(TextSize size)
        {
            Flush();
            _sizes.Add(size);
        }

        public void OpenLink(string id)
        {
            Flush();
            _links.Add(id);
        }

        /// <summary>Closes the innermost open tag of this kind; false for a name that is no closable tag.</summary>
        public bool Close(ReadOnlySpan<char> name)
        {
            if (Is(name, "b"))
                Lower(ref _bold);
            else if (Is(name, "u"))
                Lower(ref _underline);
            else if (Is(name, "color"))
                Pop(_colors);
            else if (Is(name, "size"))
                Pop(_sizes);
            else if (Is(name, "link"))
                Pop(_links);
            else
                return false;
            return true;
        }

        public void AddSprite(int index, Color? color)
        {
            Flush();
            _runs.Add(TextRun.Sprite(index, color, Style));
        }

        public void AddBreak()
        {
            Flush();
            _runs.Add(TextRun.Break(Style));
        }

        public TextRun[] Finish()
        {
            Flush();
            return [.. _runs];
        }

        private void Flush()
        {
            if (_pending.Length == 0)
                return;
            var style = Style;
            var text = _pending.ToString();
            _pending.Clear();
            // Tags that change nothing (an empty <b></b>) should not split a run.
            if (_runs.Count > 0 && _runs[^1] is { Kind: TextRunKind.Text } last && last.Style == style)
                _runs[^1] = last with { Text = last.Text + text };
            else
                _runs.Add(TextRun.Chars(text, style));
        }

        private void Pop<T>(List<T> stack)
        {
            Flush();
            if (stack.Count > 0)
                stack.RemoveAt(stack.Count - 1);
        }

        private void Lower(ref int depth)
        {
            Flush();
            depth = Math.Max(0, depth - 1);
        }
    }
}
