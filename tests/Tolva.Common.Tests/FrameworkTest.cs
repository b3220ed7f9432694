using Quizora.Engine.Devices;
using Quizora.Engine.Diagnostics;
using Quizora.Engine.Hosting;
using Quizora.Engine.Storage;

namespace Tolva.Common.Tests;

/// <summary>
/// A fresh framework for each test: statics reset, preferences in memory, test device services, log lines captured
/// on this thread, and a headless host with a scene made on first use.
/// </summary>
[Collection(FrameworkCollection.Name)]
public abstract class FrameworkTest : IDisposable
{
    private readonly IDisposable _capture;
    private HeadlessGameHost? _host;

    protected FrameworkTest()
    {
        TolvaStaticState.Reset();
        Store = new MemoryPreferenceStore();
        Prefs.Store = Store;
        Devices = DeviceServices.CreateForTests();
        TolvaPlatform.Devices = Devices;
        _capture = EngineLog.CaptureOnCurrentThread((level, text) => Lines.Add((level, text)));
    }

    protected MemoryPreferenceStore Store { get; }

    protected DeviceServices Devices { get; }

    protected List<(EngineLogLevel Level, string Text)> Lines { get; } = [];

    protected HeadlessGameHost Host
    {
        get
        {
            if (_host is null)
            {
                _host = new HeadlessGameHost(new HostOptions { InMemoryPreferences = true });
                _host.Scenes.CreateScene("Test");
            }
            return _host;
        }
    }

    protected bool Logged(string text) => Lines.Exists(l => l.Text == text);

    protected bool LoggedStartingWith(string text) => Lines.Exists(l => l.Text.StartsWith(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        _host?.Dispose();
        _capture.Dispose();
        TolvaStaticState.Reset();
        GC.SuppressFinalize(this);
    }
}
