/*
 * Exercises the desktop program's start: settings merged from a file, the environment and the
 * command line, and a backend that is either embedded or reached by its address. Load writes a
 * settings file into the test's own folder and passes the parsed arguments to DesktopSettings. The
 * backend tests use real listeners on the loopback address. Environment variables belong to the
 * whole process, so Dispose clears the ones these tests set.
 */
using System.Net;
using System.Net.Sockets;

namespace Quizora.Desktop.Tests;

/// <summary>The program's settings order and its start errors, each one sentence for the person at the screen.</summary>
public sealed class DesktopStartTests : IDisposable
{
    /// <summary>
    /// After the QUIZORA__ prefix a double underscore stands for the colon of a settings key, so
    /// this variable sets Game:ConfigBucket.
    /// </summary>
    private const string EnvironmentName = "QUIZORA__Game__ConfigBucket";
    private const string PracticeVariable = "QUIZORA__Economy__PracticeMoney";
    private const string ProviderVariable = "QUIZORA__Payouts__Provider";
    private const string ApiKeyVariable = "QUIZORA__Payouts__Zebedee__ApiKey";
    private const string Pool = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43";

    // A running backend's health check, which a loaded machine may answer slowly: a guard, not what is tested.
    private static readonly TimeSpan LiveBackendPatience = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-desktop-").FullName;

    public void Dispose()
    {
        // Null removes the variable. Left in place, env-bucket would override the file in later
        // tests of the same process.
        Environment.SetEnvironmentVariable(EnvironmentName, null);
        foreach (var name in (string[])[PracticeVariable, ProviderVariable, ApiKeyVariable])
            Environment.SetEnvironmentVariable(name, null);
        Directory.Delete(_folder, recursive: true);
    }

    private DesktopSettings Load(params string[] args)
    {
        // Written anew on each call, so one test can load several times with different arguments.
        // The file has only Game and Aws sections; values expected from other sections without an
        // argument are therefore defaults.
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName),
            """{ "Game": { "GameName": "From file", "ConfigBucket": "file-bucket" }, "Aws": { "Region": "eu-west-1" } }""");
        return DesktopSettings.Load(CommandLine.Parse(args), _folder);
    }

    [Fact]
    public void The_file_is_overridden_by_the_environment_and_both_by_the_command_line()
    {
        Environment.SetEnvironmentVariable(EnvironmentName, "env-bucket");

        // ConfigBucket is set in all three places and goes from file-bucket to env-bucket to
        // line-bucket. GameName and Region stand only in the file and must come through the merge
        // untouched.
        var fromFileAndEnvironment = Load().Deployment;
        var fromCommandLine = Load("--Game:ConfigBucket=line-bucket", "--server", "http://127.0.0.1:5080").Deployment;

        Assert.Equal("From file", fromFileAndEnvironment.GameName);
        Assert.Equal("eu-west-1", fromFileAndEnvironment.Region);
        Assert.Equal("env-bucket", fromFileAndEnvironment.ConfigBucket);
        Assert.Equal("line-bucket", fromCommandLine.ConfigBucket);
        Assert.Equal("http://127.0.0.1:5080", Load("--server", "http://127.0.0.1:5080").BackendUrl);
        // Without --server the address is an empty string, not null.
        Assert.Equal("", Load().BackendUrl);
    }

    [Fact]
    public void The_wait_for_a_server_that_says_too_many_requests_is_a_setting_and_a_bad_one_is_told_in_a_sentence()
    {
        var shipped = Load().RetryPolicy;
        // Zero retries is a valid setting and the lowest one shown to pass; -1 below is refused.
        var changed = Load("--Network:RetryAfterMaxSeconds=5", "--Network:RetryAfterDefaultSeconds=0.5", "--Network:MaxRetries=0").RetryPolicy;

        Assert.Equal((TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(2), 3), (shipped.MaxWait, shipped.DefaultWait, shipped.MaxRetries));
        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(0.5), 0), (changed.MaxWait, changed.DefaultWait, changed.MaxRetries));
        // Loading and reading the property both happen inside the lambda, so the test holds
        // whichever of the two throws. The other tests of bad settings do the same.
        var error = Assert.Throws<FormatException>(() => Load("--Network:MaxRetries=-1").RetryPolicy);
        Assert.Contains("Network:MaxRetries", error.Message);
    }

    [Fact]
    public void The_store_page_the_rating_popup_opens_is_a_setting_with_the_games_page_by_default()
    {
        Assert.Equal("https://quizora.app/rate", Load().StorePage);
        Assert.Equal("https://store.example.com/quizora", Load("--Links:StorePage=https://store.example.com/quizora").StorePage);
    }

    [Fact]
    public void The_invitation_links_base_is_a_setting_with_the_games_site_by_default()
    {
        Assert.Equal("https://quizora.app", Load().ReferralLinkBase);
        Assert.Equal("https://invite.example.com", Load("--Links:ReferralLinkBase=https://invite.example.com").ReferralLinkBase);
    }

    [Fact]
    public void The_start_up_step_time_out_is_a_setting_and_a_bad_one_is_told_in_a_sentence()
    {
        // 20 and 7.5 are exact as floats, so they can be compared without a tolerance.
        Assert.Equal(20f, Load().Deployment.StartupStepTimeoutSeconds);
        Assert.Equal(7.5f, Load("--Game:StartupStepTimeoutSeconds=7.5").Deployment.StartupStepTimeoutSeconds);
        var error = Assert.Throws<FormatException>(() => Load("--Game:StartupStepTimeoutSeconds=soon").Deployment);
        Assert.Contains("Game:StartupStepTimeoutSeconds", error.Message);
    }

    /// <summary>
    /// Each row puts the option at fault first, because the test looks for args[0] in the message.
    /// The rows cover a missing value, a value of the wrong kind, a negative number, an address
    /// that is not http and JSON that is cut short.
    /// </summary>
    [Theory]
    [InlineData("--server", "not-an-address")]
    [InlineData("--server", "ftp://127.0.0.1/")]
    [InlineData("--Aws:Region")]
    [InlineData("--server")]
    [InlineData("--auto-spin", "soon")]
    [InlineData("--auto-spin", "-1")]
    [InlineData("--post-notification", "one")]
    [InlineData("--post-notification")]
    [InlineData("--notification-data", "{\"guid\":")]
    public void Mistakes_on_the_command_line_are_told_in_a_sentence(params string[] args)
    {
        var error = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.EndsWith(".", error.Message);
        Assert.Contains(args[0], error.Message);
    }

    [Theory]
    [InlineData(new string[0], 2.0)]
    [InlineData(new[] { "--Network:HealthTimeoutSeconds=0.5" }, 0.5)]
    public void The_health_answer_has_the_set_time_to_come(string[] args, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), Load(args).HealthTimeout);

    /// <summary>
    /// Zero, a word and two values that are too long. With the rows of the test above, 0.5 and 2
    /// seconds pass and 61 does not.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("soon")]
    [InlineData("61")]
    [InlineData("3000000")]
    public void A_health_timeout_that_is_no_time_is_told(string value) =>
        Assert.Contains("Network:HealthTimeoutSeconds", Assert.Throws<FormatException>(() => Load("--Network:HealthTimeoutSeconds=" + value).HealthTimeout).Message);

    [Fact]
    public void A_focus_loss_counts_as_leaving_after_a_minute_unless_set_and_a_bad_setting_is_told()
    {
        Assert.Equal(60d, Load().FocusLossPauseSeconds);
        Assert.Equal(5d, Load("--Sessions:FocusLossPauseSeconds=5").FocusLossPauseSeconds);
        Assert.Contains("Sessions:FocusLossPauseSeconds", Assert.Throws<FormatException>(() => Load("--Sessions:FocusLossPauseSeconds=-1").FocusLossPauseSeconds).Message);
    }

    [Fact]
    public void The_notice_settings_have_defaults_a_bad_one_is_told_and_the_game_is_started_again_on_its_own_folder()
    {
        // The list is the command that a notice would start; these checks look only at the
        // settings beside it.
        var shipped = Load().NotificationOptions(["quizora"]);
        Assert.Equal((5d, 900d, true), (shipped.PollSeconds, shipped.ClickWaitSeconds, shipped.UseTimers));
        var changed = Load("--Notifications:PollSeconds=1", "--Notifications:UseTimers=false").NotificationOptions(["quizora"]);
        Assert.Equal((1d, false), (changed.PollSeconds, changed.UseTimers));
        // A poll interval of 0 is refused, while 1 was accepted above.
        Assert.Contains("Notifications:PollSeconds", Assert.Throws<FormatException>(() => Load("--Notifications:PollSeconds=0").NotificationOptions(["q"])).Message);
        Assert.Contains("Notifications:UseTimers", Assert.Throws<FormatException>(() => Load("--Notifications:UseTimers=maybe").NotificationOptions(["q"])).Message);

        // A notice's timer and a click start the game on the same data folder and backend as the run that kept it.
        var command = DesktopNotificationOptions.CommandFor("/home/p/my games", "http://127.0.0.1:5080");
        // Only the last four arguments are compared, as what precedes them depends on how the
        // running process was started. The folder with a space stays one argument, unquoted.
        Assert.Equal(["--data-dir", "/home/p/my games", "--server", "http://127.0.0.1:5080"], command.Skip(command.Count - 4));
        // The first item has to be a file that exists, since it is the program to start.
        Assert.True(File.Exists(command[0]));
    }

    [Fact]
    public void The_auto_spin_option_takes_seconds()
    {
        Assert.Equal(4.5, CommandLine.Parse(["--auto-spin", "4.5"]).AutoSpinSeconds);
        // Null tells an absent option from one given with a number.
        Assert.Null(CommandLine.Parse([]).AutoSpinSeconds);
    }

    [Fact]
    public async Task A_backend_that_does_not_answer_is_named_in_one_sentence()
    {
        // A port that was free a moment ago: nothing listens on it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a port. The number is known only after Start, so it is
        // read before Stop frees the port again.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var error = await Assert.ThrowsAsync<BackendException>(() => GameBackend.ConnectAsync($"http://127.0.0.1:{port}", TimeSpan.FromSeconds(5)));

        // The address is quoted as it was passed in, without the trailing slash a Uri would add.
        Assert.Equal($"The backend at http://127.0.0.1:{port} does not answer; start it, or leave out --server to use the built-in one.", error.Message);
    }

    [Fact]
    public async Task The_embedded_backend_answers_its_health_check_and_stops_with_the_game()
    {
        var backend = await GameBackend.StartEmbeddedAsync(Path.Combine(_folder, "backend"), new QuizoraDeployment { IdentityPoolId = "eu-west-2:6b3f2a9e-4c1d-4e8b-9a57-0d2c8e1f7b43" });
        // Connecting by address to the backend started just above still gives IsEmbedded false:
        // the flag says whether this object started the backend, not where the backend runs.
        var connected = await GameBackend.ConnectAsync(backend.BaseAddress.ToString(), LiveBackendPatience);

        Assert.True(backend.IsEmbedded);
        Assert.Equal("127.0.0.1", backend.BaseAddress.Host);
        Assert.False(connected.IsEmbedded);
        await backend.DisposeAsync();
        // The address can still be read after disposal, and the refused connection shows that the
        // listener has really gone.
        await Assert.ThrowsAsync<BackendException>(() => GameBackend.ConnectAsync(backend.BaseAddress.ToString(), TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task The_embedded_backend_plays_for_practice_satoshis_whatever_the_environment_says()
    {
        // The embedded backend reads the same QUIZORA__ variables as the game; none of them may switch practice off.
        Environment.SetEnvironmentVariable(PracticeVariable, "false");
        // Disposal runs in reverse order at the end of the test: first the connection, then the
        // embedded backend, and only then does Dispose delete the folder it wrote to.
        await using var backend = await GameBackend.StartEmbeddedAsync(Path.Combine(_folder, "backend"), new QuizoraDeployment { IdentityPoolId = Pool });
        await using var elsewhere = await GameBackend.ConnectAsync(backend.BaseAddress.ToString(), LiveBackendPatience);

        Assert.True(backend.EmbeddedSettings!.PracticeMoney);
        Assert.Equal("manual", backend.EmbeddedSettings.Payouts.Provider);
        // A backend given with --server is not the game's to set: its wallet answers say what it plays for.
        Assert.Null(elsewhere.EmbeddedSettings);
    }

    [Fact]
    public async Task A_paying_provider_stops_the_embedded_backend_with_a_sentence_that_names_the_setting()
    {
        Environment.SetEnvironmentVariable(ProviderVariable, "zebedee");
        // With a key present, the refusal cannot come from a missing key, and the key's text can
        // be searched for in the message below.
        Environment.SetEnvironmentVariable(ApiKeyVariable, "zbd-secret-9e0b77");

        var error = await Assert.ThrowsAsync<BackendException>(() =>
            GameBackend.StartEmbeddedAsync(Path.Combine(_folder, "backend"), new QuizoraDeployment { IdentityPoolId = Pool }));

        Assert.Equal("The built-in backend did not start: Economy:PracticeMoney is on (this server's database belongs to the player, " +
            "so its satoshis are for practice), and Payouts:Provider must then be \"manual\", not \"zebedee\"; real payouts need a hosted server.",
            error.Message);
        Assert.DoesNotContain("zbd-secret", error.Message);
        // No database file may be left, so the settings have to be checked before the database is
        // created.
        Assert.False(File.Exists(Path.Combine(_folder, "backend", "quizora.db")));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_stops_the_embedded_backend_with_a_sentence()
    {
        // A plain file stands where a parent folder is needed. Creating a folder beneath it fails
        // for every user, whereas a folder without write permission would not stop an
        // administrator.
        var blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");

        var error = await Assert.ThrowsAsync<BackendException>(() =>
            GameBackend.StartEmbeddedAsync(Path.Combine(blocker, "backend"), new QuizoraDeployment()));

        Assert.StartsWith("The built-in backend cannot write its data folder", error.Message);
    }
}
