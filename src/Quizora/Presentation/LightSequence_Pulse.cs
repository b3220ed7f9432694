using Quizora.Engine.Scheduling;

namespace Quizora.Presentation;

/// <summary>All bulbs fade up and down together, one step per frame (so the speed follows the frame rate).</summary>
public sealed class LightSequence_Pulse : LightSequence
{
    /// <summary>Seconds of one fade up (and of one down) at 60 frames per second.</summary>
    public float _timeOneWay { get; set; } = 0.8f;

    /// <summary>Number of pulses; 0 none; negative until stopped.</summary>
    public int _loops { get; set; } = -1;

    public int _loopsDone { get; set; }

    public override IEnumerator<Wait> PlaySequence(List<Lightbulb> lights)
    {
        _loopsDone = 0;
        SetAll(lights, 0f);
        var step = 1f / (_timeOneWay / (1f / 60f));
        var brightness = 0f;
        if (_loops == _loopsDone)
            yield break;
        while (true)
        {
            while (brightness < 1f)
            {
                brightness += step;
                SetAll(lights, brightness);
                yield return Wait.NextFrame;
            }
            while (brightness > 0f)
            {
                brightness -= step;
                SetAll(lights, brightness);
                yield return Wait.NextFrame;
            }
            _loopsDone++;
            if (_loops == _loopsDone)
                yield break;
        }
    }
}
