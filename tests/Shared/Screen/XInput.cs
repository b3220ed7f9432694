using System.Diagnostics;
using System.Globalization;
using Quizora.Engine.Hosting;
using Quizora.Engine.Input;

namespace Quizora.Testing.Screen;

/// <summary>
/// Mouse presses sent through the X server (xdotool) to the window, as a player's would come. A press and its
/// release that both land within one frame leave no trace in the frame's button state, and a busy machine can make
/// a frame outlast any fixed hold: so the button is held down until the game has seen it down, then let go.
/// </summary>
public static class XInput
{
    /// <summary>Only ends a run whose event was lost; the events themselves are waited on, not timed.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>Presses the left button at window pixel (<paramref name="x"/>, <paramref name="y"/>) and releases it once the game has it down.</summary>
    public static void Click(GameHost host, Action runFrame, int x, int y)
    {
        var input = InputSystem.Of(host);
        Xdotool("search", "--name", "^Quizora$", "mousemove", "--window", "%1",
            x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        RunFramesUntil(runFrame, () => input.IsButtonDown(PointerButton.Left), "the game never saw the mouse button down");
        Xdotool("mouseup", "1");
        RunFramesUntil(runFrame, () => !input.IsButtonDown(PointerButton.Left), "the game never saw the mouse button up");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public static void RunFramesUntil(Action runFrame, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Guard, what);
            runFrame();
            Thread.Sleep(5);
        }
    }

    private static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var said = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(Guard), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {said.Result}");
    }
}
