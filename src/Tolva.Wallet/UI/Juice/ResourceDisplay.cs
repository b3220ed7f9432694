using System.Globalization;
using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;
using Quizora.Engine.UI;

namespace Tolva.Wallet.UI.Juice;

/// <summary>Shows an amount through a format, at once or counting up over a second.</summary>
public sealed class ResourceDisplay : Component
{
    public const string DefaultFormat = "{0:#,##0.##}";

    /// <summary>Seconds of a count-up.</summary>
    public const float CountUpTime = 1f;

    public Image? _image;
    public TextLabel? _text;
    public string _format = DefaultFormat;
    public bool _roundToInt;

    private GameTask? _countUp;

    /// <summary>The icon's transform, where coins may fly to.</summary>
    public Transform? IconTrasnform => _image?.Transform;

    /// <summary>With an increment of at most 0.001 the text shows <paramref name="to"/> at once; otherwise it counts up from <paramref name="from"/>.</summary>
    public void Set(float from, float increment, float to)
    {
        if (MathF.Abs(increment) <= 0.001f)
        {
            StopTask(_countUp);
            Write(_roundToInt ? MathF.Round(to) : to);
            return;
        }
        StopTask(_countUp);
        _countUp = StartTask(LerpToValue(from, to, CountUpTime));
    }

    public IEnumerator<Wait> LerpToValue(float from, float to, float time)
    {
        var elapsed = 0f;
        while (elapsed <= time)
        {
            var value = from + (to - from) * (elapsed / time);
            Write(_roundToInt ? MathF.Round(value) : value);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Write(to);
    }

    protected override void OnEnable() => Set(0f, 0f, Event.GetWalletAmount?.Invoke() ?? 0f);

    private void Write(float value)
    {
        if (_text is not null)
            _text.Text = string.Format(CultureInfo.InvariantCulture, _format, value);
    }
}
