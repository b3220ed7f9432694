namespace Quizora.Engine.Hosting;

/// <summary>Draws the host's scenes once per frame, after updates and destruction.</summary>
public interface IRenderer
{
    void Render(GameHost host);
}
