/*
 * Builds the debug screen under a new canvas in a headless host and gives tests its parts to read
 * and click. The constructor sets up in order: host, canvas object, screen, pointer, then one host
 * step. Clicks go through the simulated pointer at a screen position rather than by calling a
 * handler, and the text and state members read the logger's fields afresh at each call.
 */
using System.Numerics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;
using Tolva.Notifications.Scenes;

namespace Tolva.Notifications.Tests.Debug;

/// <summary>The debug view as the game builds it, in a headless host, with a pointer that clicks its buttons.</summary>
public sealed class DebugView : IDisposable
{
    public DebugView()
    {
        Host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
        var holder = new GameObject("Main Canvas", Host.Scenes.CreateScene("Main"), rect: true);
        Root = NotificationScreensBuilder.BuildDebugger(holder.Transform);
        Logger = Root.GetComponent<DebugNotificationLogger>()!;
        Pointer = new InputSimulator(Host, Root.GetComponent<Canvas>()!);
        Host.Step(1);
    }

    public HeadlessGameHost Host { get; }

    public GameObject Root { get; }

    public DebugNotificationLogger Logger { get; }

    public InputSimulator Pointer { get; }

    public bool PanelShown => Logger._panel!.ActiveInHierarchy;

    public string LogText => Logger._logText!.Text;

    /// <summary>
    /// Single throws unless exactly one row carries this guid.
    /// </summary>
    public DebugNotifcationScheduler Row(string guid) => Logger.Rows.Single(row => row.guid == guid);

    public string Status(string guid) => Row(guid)._statusText!.Text;

    public void ClickTab() => Click(Logger._toggleButton!);

    public void Click(Component target)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        target.GameObject.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are used as opposite ones, so (0, 0) and (100, 40) give a click at (50,
        // 20).
        Pointer.Click((corners[0] + corners[2]) / 2f);
    }

    public void Dispose() => Host.Dispose();
}
