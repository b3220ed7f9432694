using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Quizora.Presentation;

/// <summary>
/// Lights the bulbs one per frame in ring order, then switches them off the same way. One on-and-off cycle counts
/// two passes and the count is compared after each off pass, so only a positive even <see cref="_loops"/> ends it.
/// </summary>
public sealed class LightSequence_Wave : LightSequence
{
    public int _loops { get; set; } = -1;

    public int _loopsMade { get; set; }

    public float _duration { get; set; } = 1f;

    public float _startIndex { get; set; }

    /// <summary>Worked out by <see cref="Play"/>; the playback does not read it.</summary>
    public float alphaPerFrame { get; private set; }

    public override GameTask Play(List<Lightbulb> lights, Component behaviour)
    {
        ArgumentNullException.ThrowIfNull(lights);
        alphaPerFrame = lights.Count / (_duration / 60f);
        return base.Play(lights, behaviour);
    }

    public override IEnumerator<Wait> PlaySequence(List<Lightbulb> lights)
    {
        _loopsMade = 0;
        if (_loops == 0)
            yield break;
        while (true)
        {
            for (var i = 0; i < lights.Count; i++)
            {
                lights[i].SetAlpha(1f);
                yield return Wait.NextFrame;
            }
            _loopsMade++;
            for (var i = 0; i < lights.Count; i++)
            {
                lights[i].SetAlpha(0f);
                yield return Wait.NextFrame;
            }
            _loopsMade++;
            if (_loopsMade == _loops)
                yield break;
        }
    }
}
