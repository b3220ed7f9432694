using System.Text;
using Microsoft.Extensions.Configuration;
using Quizora.Server.Content;
using Quizora.Server.Storage;

namespace Quizora.Server.Hosting;

/// <summary>
/// What the operator's commands share: their exit codes, settings read as the server reads them (<c>--data-dir</c>,
/// <c>appsettings.json</c>, <c>QUIZORA__…</c> variables, <c>--Section:Key=value</c>), the
/// <c>list | add FILE.json | remove ID</c> form of the content commands, and text made safe for a terminal.
/// </summary>
public static class OperatorCommands
{
    public const int Done = 0;
    public const int Refused = 1;
    public const int Usage = 2;
    public const int Broken = 3;

    /// <summary>
    /// Runs <c>list</c>, <c>add FILE</c> or <c>remove ID</c> of a content command against the server's own database:
    /// <paramref name="run"/> gets the settings, the command word and its argument. A bad command line answers
    /// <see cref="Usage"/>, a missing database <see cref="Refused"/>, a failure of storage or content <see cref="Broken"/>.
    /// </summary>
    internal static async Task<int> RunContentCommandAsync(IReadOnlyList<string> args, string usage, TextWriter error,
        Func<ServerSettings, string, string?, Task<int>> run)
    {
        var words = new List<string>();
        var options = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith('-') || arg == "-")
                words.Add(arg);
            else if (arg.Contains('='))
                options.Add(arg);
            else if (i + 1 == args.Count)
            {
                await error.WriteLineAsync($"The option {Printable(arg)} needs a value. {usage}");
                return Usage;
            }
            else
            {
                options.Add(arg);
                options.Add(args[++i]);
            }
        }
        var command = words.Count > 0 ? words[0] : "";
        if (!(command == "list" && words.Count == 1) && !(command is "add" or "remove" && words.Count == 2))
        {
            await error.WriteLineAsync(usage);
            return Usage;
        }
        try
        {
            var settings = ServerSettings.From(ReadConfiguration(options));
            var databasePath = Path.Combine(settings.DataDirectory, SqliteServerStore.FileName);
            if (!File.Exists(databasePath))
            {
                // Never create an empty database: a wrong --data-dir would otherwise look like a server with no content.
                await error.WriteLineAsync($"There is no server database at {databasePath}; pass the server's --data-dir.");
                return Refused;
            }
            return await run(settings, command, words.Count > 1 ? words[1] : null);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ContentException
                                      or Microsoft.Data.Sqlite.SqliteException)
        {
            await error.WriteLineAsync("The command failed: " + e.Message);
            return Broken;
        }
    }

    internal static IConfiguration ReadConfiguration(IReadOnlyList<string> options)
    {
        var environment = Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") ?? "Production";
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables("QUIZORA__")
            .AddCommandLine([.. options])
            .Build();
    }

    /// <summary>Player ids, file contents and names reach the operator's terminal: control characters are shown as '?'.</summary>
    internal static string Printable(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            builder.Append(char.IsControl(c) ? '?' : c);
        return builder.ToString();
    }
}
