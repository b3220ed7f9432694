namespace Quizora.Engine.Hosting;

/// <summary>Draws nothing: lets the whole game run without a window.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render(GameHost host) => FramesRendered++;
}
