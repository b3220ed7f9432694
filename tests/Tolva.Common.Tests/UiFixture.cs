using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Common.Tests;

/// <summary>A canvas with a simulated pointer, and buttons in its centre to click.</summary>
internal sealed class UiFixture
{
    public UiFixture(HeadlessGameHost host)
    {
        Canvas = new GameObject("canvas", rect: true).AddComponent<Canvas>();
        host.Step();
        Sim = new InputSimulator(host, Canvas);
    }

    public Canvas Canvas { get; }

    public InputSimulator Sim { get; }

    /// <summary>A button with an image in the centre of the canvas; configure it before the first frame.</summary>
    public Button Button(string name = "button")
    {
        var holder = new GameObject(name, Canvas.Transform, rect: true);
        holder.RectTransform.SizeDelta = new Vector2(200, 100);
        holder.AddComponent<Image>();
        return holder.AddComponent<Button>();
    }

    public void ClickCentre() => Sim.Click(Vector2.Zero);
}
