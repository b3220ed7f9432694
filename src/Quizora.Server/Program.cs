using Quizora.Server.Content;
using Quizora.Server.Hosting;

namespace Quizora.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException
                                      or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("Quizora server cannot start: " + e.Message);
            return 2;
        }
        app.Run();
        return 0;
    }
}
