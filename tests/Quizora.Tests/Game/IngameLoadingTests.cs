/*
 * Drives the loading indicator through the framework's static show and hide calls, then checks
 * that a destroyed indicator no longer answers them.
 */
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Game;
using Quizora.Tests.Startup;
using Tolva;

namespace Quizora.Tests.Game;

[Collection(StartupCollection.Name)]
public sealed class IngameLoadingTests : IDisposable
{
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public IngameLoadingTests()
    {
        TolvaStaticState.Reset();
        _host.Scenes.CreateScene("Test");
    }

    public void Dispose()
    {
        _host.Dispose();
        TolvaStaticState.Reset();
    }

    [Fact]
    public void The_framework_hooks_show_and_hide_the_loader_until_the_indicator_is_gone()
    {
        var holder = new GameObject("indicator");
        var loader = new GameObject("loader", holder.Transform);
        loader.SetActive(false);
        // Keeps the component from waking before its loader is assigned; activating the holder
        // afterwards starts it complete.
        holder.SetActive(false);
        holder.AddComponent<IngameLoading>()._loader = loader;
        holder.SetActive(true);

        TolvaCommon.ShowLoading();
        Assert.True(loader.ActiveSelf);
        TolvaCommon.HideLoading();
        Assert.False(loader.ActiveSelf);

        GameObject.Destroy(holder);
        // Runs the host once so that the destruction takes effect.
        _host.Step();
        TolvaCommon.ShowLoading();
        // The loader was already hidden, so staying hidden shows that the call no longer reaches
        // it.
        Assert.False(loader.ActiveSelf);
    }
}
