using Microsoft.Extensions.Configuration;

namespace Quizora.Desktop;

/// <summary>
/// The program's deployment settings, in the usual .NET order: appsettings.json beside the program, then
/// <c>QUIZORA__Section__Key</c> environment variables, then the command line.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "QUIZORA__";
    public const string BackendUrlKey = "Backend:Url";

    private DesktopSettings(IConfiguration configuration) => Configuration = configuration;

    public IConfiguration Configuration { get; }

    public const string UpdatePageKey = "Links:UpdatePage";

    /// <summary>The web page an update button opens: a desktop build has no store page.</summary>
    public string? UpdatePage => Configuration[UpdatePageKey] is { Length: > 0 } page ? page : null;

    /// <summary>Where a running backend is; empty to start one inside the game.</summary>
    public string BackendUrl => Configuration[BackendUrlKey] ?? "";

    public QuizoraDeployment Deployment => new()
    {
        GameName = Configuration["Game:GameName"] ?? "Quizora",
        ConfigBucket = Configuration["Game:ConfigBucket"] ?? "quizora-config",
        IdentityPoolId = Configuration["Aws:IdentityPoolId"] ?? "",
        Region = Configuration["Aws:Region"] ?? "eu-west-2",
        StartupStepTimeoutSeconds = StepTimeout(),
    };

    /// <summary>How long a start-up step may go unanswered before the loading screen offers to try again.</summary>
    private float StepTimeout()
    {
        var text = Configuration["Game:StartupStepTimeoutSeconds"];
        if (string.IsNullOrEmpty(text))
            return 20f;
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds <= 0)
            throw new FormatException($"Game:StartupStepTimeoutSeconds takes a number of seconds above 0, not '{text}'.");
        return seconds;
    }

    public static DesktopSettings Load(CommandLine options, string? baseDirectory = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine([.. options.SettingArguments]);
        if (options.ServerUrl is not null)
            builder.AddInMemoryCollection([new(BackendUrlKey, options.ServerUrl)]);
        return new DesktopSettings(builder.Build());
    }
}
