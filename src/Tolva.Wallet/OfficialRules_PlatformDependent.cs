using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Wallet;

/// <summary>The official-rules text: when created, <see cref="_baseText"/> filled with the texts of <see cref="_formatArgs"/> as {0}, {1}, ….</summary>
public sealed class OfficialRules_PlatformDependent : Component
{
    public string _baseText = "";
    public FormatArgs[] _formatArgs = [];

    /// <summary>The text it fills; the one on this object when not set.</summary>
    public TextLabel? _text;

    protected override void OnCreate()
    {
        if ((_text ?? GetComponent<TextLabel>()) is not { } label)
            return;
        var args = new object[_formatArgs.Length];
        for (var i = 0; i < args.Length; i++)
            args[i] = _formatArgs[i]?.GetFormatString() ?? "";
        try
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, _baseText ?? "", args);
        }
        catch (FormatException e)
        {
            // A template naming more arguments than it has is scene data gone wrong: the label keeps its text.
            Debug.Log($"Bad rules template on {GameObject.Name}: {e.Message}", LogLevel.Error);
        }
    }
}
