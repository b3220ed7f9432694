namespace Quizora.Engine.Text;

public static partial class RichTextParser
{
    /// <summary>Reads the inside of one tag: a name, an optional "=value", attributes, an optional '/'.</summary>
    private ref struct TagReader(ReadOnlySpan<char> body)
    {
        private readonly ReadOnlySpan<char> _body = body;
        private int _position;
        private bool _selfClosed;
        private bool _malformed;

        public readonly bool AtEnd => _position >= _body.Length;

        public void SkipSpace()
        {
            while (_position < _body.Length && char.IsWhiteSpace(_body[_position]))
                _position++;
        }

        public bool TryRead(char c)
        {
            if (_position < _body.Length && _body[_position] == c)
            {
                _position++;
                return true;
            }
            return false;
        }

        /// <summary>Letters, digits, '-' and '_' at the current position (no space skipped first).</summary>
        public ReadOnlySpan<char> ReadName()
        {
            var start = _position;
            while (_position < _body.Length && (char.IsAsciiLetterOrDigit(_body[_position]) || _body[_position] is '-' or '_'))
                _position++;
            return _body[start.._position];
        }

        /// <summary>"=value" right after the name (spaces allowed around '=').</summary>
        public bool TryReadAssignedValue(out ReadOnlySpan<char> value)
        {
            var mark = _position;
            SkipSpace();
            if (TryRead('='))
            {
                SkipSpace();
                if (TryReadValue(out value))
                    return true;
            }
            _position = mark;
            value = default;
            return false;
        }

        /// <summary>One "name=value" attribute; false at the end of the tag or before a closing '/'.</summary>
        public bool TryReadAttribute(out ReadOnlySpan<char> name, out ReadOnlySpan<char> value)
        {
            value = default;
            SkipSpace();
            name = ReadName();
            if (name.IsEmpty)
                return false;
            SkipSpace();
            if (TryRead('='))
            {
                SkipSpace();
                if (TryReadValue(out value))
                    return true;
            }
            _malformed = true;
            return false;
        }

        /// <summary>True when only spaces are left.</summary>
        public bool EndsPlain()
        {
            SkipSpace();
            return AtEnd && !_selfClosed && !_malformed;
        }

        /// <summary>True when only spaces and an optional '/' are left.</summary>
        public bool EndsSelfClosing()
        {
            SkipSpace();
            if (!_selfClosed && TryRead('/'))
                SkipSpace();
            return AtEnd && !_malformed;
        }

        private bool TryReadValue(out ReadOnlySpan<char> value)
        {
            value = default;
            if (AtEnd)
                return false;
            var quote = _body[_position];
            if (quote is '"' or '\'')
            {
                var close = _body[(_position + 1)..].IndexOf(quote);
                if (close < 0)
                    return false;
                value = _body.Slice(_position + 1, close);
                _position += close + 2;
                return true;
            }
            var start = _position;
            while (_position < _body.Length && !char.IsWhiteSpace(_body[_position]))
                _position++;
            value = _body[start.._position];
            // "<sprite=1/>": a '/' ending the whole tag closes it rather than belonging to the value.
            if (value.Length > 1 && value[^1] == '/' && AtEnd)
            {
                value = value[..^1];
                _selfClosed = true;
            }
            return !value.IsEmpty;
        }
    }
}
