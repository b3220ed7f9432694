using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>When created, sets its label's text to <see cref="baseText"/> filled with the texts of <see cref="formatArgs"/> ({0} is the first).</summary>
public sealed class DynamicTextSetter : Component
{
    public string baseText { get; set; } = "";

    public List<FormatArgs> formatArgs { get; set; } = [];

    protected override void OnCreate()
    {
        if (GetComponent<TextLabel>() is not { } label)
            return;
        var args = new object[formatArgs.Count];
        for (var i = 0; i < args.Length; i++)
            args[i] = formatArgs[i]?.GetFormatString() ?? "";
        try
        {
            label.Text = string.Format(CultureInfo.CurrentCulture, baseText ?? "", args);
        }
        catch (FormatException e)
        {
            // A template that names more arguments than it has is scene data gone wrong: keep the label as it was.
            Debug.Log($"Bad text template on {GameObject.Name}: {e.Message}", LogLevel.Error);
        }
    }
}
