using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Devices.Testing;

/// <summary>
/// Writes a one-pixel PNG where a capture was asked for. By default it answers at once; with
/// <see cref="Deferred"/> requests wait for <see cref="CompletePending"/>, as a window answers at the end of the frame.
/// </summary>
public sealed class TestScreenCapture : IScreenCapture
{
    private readonly List<(string Path, Action<string?> Completed)> _pending = [];
    private readonly List<string> _requests = [];

    /// <summary>Hold requests until <see cref="CompletePending"/>.</summary>
    public bool Deferred { get; set; }

    /// <summary>When set, captures write nothing and report this error.</summary>
    public string? FailWith { get; set; }

    /// <summary>The colour of the pixel written.</summary>
    public Color PixelColor { get; set; } = Color.White;

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public int PendingCount => _pending.Count;

    public void Capture(string path, Action<string?> completed)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(completed);
        _requests.Add(path);
        if (Deferred)
            _pending.Add((path, completed));
        else
            completed(Write(path));
    }

    /// <summary>Answers the held requests in the order they came.</summary>
    public void CompletePending()
    {
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var (path, completed) in pending)
            completed(Write(path));
    }

    private string? Write(string path)
    {
        if (FailWith is { } error)
            return error;
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, TinyPng.OnePixel(PixelColor));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not save the capture: {e.Message}";
        }
    }
}
