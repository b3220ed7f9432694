using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Tests.Input;

/// <summary>
/// A headless host with one canvas on a half-size screen (so canvas and screen units differ by a factor of two)
/// and a simulator speaking canvas units. Disposed with the test.
/// </summary>
public class UiScene : IDisposable
{
    public UiScene()
    {
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        Host.Scenes.CreateScene("Test");
        Host.SetScreenSize(540, 960);
        Canvas = new GameObject("canvas", rect: true).AddComponent<Canvas>();
        Host.Step();
        Sim = new InputSimulator(Host, Canvas);
    }

    public HeadlessGameHost Host { get; }

    public Canvas Canvas { get; }

    public InputSimulator Sim { get; }

    public InputSystem Input => Sim.Input;

    /// <summary>A centred-anchor box under <paramref name="parent"/> (the canvas when null) with an image filling it.</summary>
    public GameObject Box(string name, Vector2 centre, Vector2 size, Transform? parent = null, bool image = true)
    {
        var box = new GameObject(name, parent ?? Canvas.Transform, rect: true);
        box.RectTransform.AnchoredPosition = centre;
        box.RectTransform.SizeDelta = size;
        if (image)
            box.AddComponent<Image>();
        return box;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
