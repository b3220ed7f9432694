using Quizora.Engine.Objects;
using Quizora.Engine.Scheduling;

namespace Quizora.Presentation;

/// <summary>A light pattern as data: it plays as a task on a component, so stopping that component's tasks stops it.</summary>
public class LightSequence
{
    public string Name { get; set; } = "Light Sequence";

    public virtual GameTask Play(List<Lightbulb> lights, Component behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        return behaviour.StartTask(PlaySequence(lights));
    }

    /// <summary>The base pattern waits one frame and ends.</summary>
    public virtual IEnumerator<Wait> PlaySequence(List<Lightbulb> lights)
    {
        yield return Wait.NextFrame;
    }

    protected static void SetAll(List<Lightbulb> lights, float alpha)
    {
        for (var i = 0; i < lights.Count; i++)
            lights[i].SetAlpha(alpha);
    }
}
