/*
 * Runs DesktopShareService on a headless host with an in-memory clipboard and a temporary folder.
 * The toast follows the host's stepped time, so a test calls Share, then Step, and only then reads
 * ToastText.
 */
using Quizora.Engine.Devices.Testing;
using Quizora.Engine.Hosting;

namespace Quizora.Desktop.Tests;

public sealed class DesktopShareServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-share-").FullName;
    private readonly HeadlessGameHost _host = new(new HostOptions { InMemoryPreferences = true });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_share_copies_the_text_keeps_the_picture_under_our_own_name_and_says_so_in_a_toast_that_goes()
    {
        var clipboard = new MemoryClipboard();
        var pictures = Path.Combine(_folder, "Pictures");
        var capture = Path.Combine(_folder, "shared img.png");
        File.WriteAllBytes(capture, [0x89, 0x50, 0x4E, 0x47]);
        var share = new DesktopShareService(_host, clipboard, pictures);

        share.Share("I just won a prize on Quizora!", capture);
        _host.Step(1.0);

        Assert.Equal("I just won a prize on Quizora!", clipboard.GetText());
        // Nothing in the test creates the Pictures folder, so this also shows that the service
        // made it. The name holds eight digits, a hyphen and six digits.
        var kept = Assert.Single(Directory.GetFiles(pictures));
        Assert.Matches(@"Quizora-\d{8}-\d{6}\.png$", kept);
        Assert.Equal(File.ReadAllBytes(capture), File.ReadAllBytes(kept));
        Assert.Contains("Text copied", share.ToastText);
        Assert.Contains(kept, share.ToastText);
        // Steps one second more than the toast's length, so it is over whatever part the first
        // step used up.
        _host.Step(DesktopShareService.ToastSeconds + 1.0);
        Assert.Null(share.ToastText);
    }

    [Fact]
    public void A_picture_that_cannot_be_kept_is_said_and_the_text_still_copied()
    {
        var clipboard = new MemoryClipboard();
        var share = new DesktopShareService(_host, clipboard, Path.Combine(_folder, "Pictures"));

        // The capture is never written, so keeping it must fail, while the text has to reach the
        // clipboard all the same.
        share.Share("hello", Path.Combine(_folder, "missing.png"));
        _host.Step(0.5);

        Assert.Equal("hello", clipboard.GetText());
        Assert.Contains("could not be saved", share.ToastText);
    }
}
