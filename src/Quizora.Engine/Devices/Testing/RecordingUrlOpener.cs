namespace Quizora.Engine.Devices.Testing;

/// <summary>Opens nothing: keeps the addresses it was asked to open, refusing the same ones the desktop opener refuses.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];
    private readonly List<string> _refused = [];

    /// <summary>Accepted addresses, in the order asked, as given.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Addresses that <see cref="ExternalUrl"/> refused.</summary>
    public IReadOnlyList<string> Refused => _refused;

    /// <summary>When set, every accepted address is then reported as not opened with this reason, as a desktop without a browser does.</summary>
    public string? FailWith { get; set; }

    public bool Open(string url, Action<string>? failed = null)
    {
        if (!ExternalUrl.TryValidate(url, out _, out _))
        {
            _refused.Add(url);
            return false;
        }
        _opened.Add(url);
        if (FailWith is { } reason)
            failed?.Invoke(reason);
        return true;
    }
}
