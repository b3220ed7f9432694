/*
 * Starts either an operator command or the web server, chosen by the first argument. A command
 * word such as "push" is stripped and the rest handed to that command's RunAsync, whose result
 * becomes the process exit code. With no match, the arguments go whole to ServerApp.Build, and the
 * built app runs until it stops.
 */
using Quizora.Server.Content;
using Quizora.Server.Hosting;
using Quizora.Server.Payouts;

namespace Quizora.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Operator commands work on the database alone; the web host is not started for them.
        if (args.Length > 0 && args[0] == "payouts")
            return PayoutCommands.RunAsync(args[1..], Console.Out, Console.Error).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "messages")
            return Messages.MessageCommands.RunAsync(args[1..], Console.Out, Console.Error).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "notifications")
            return Notifications.NotificationCommands.RunAsync(args[1..], Console.Out, Console.Error).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "push")
            return Push.PushCommands.RunAsync(args[1..], Console.Out, Console.Error).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "reviews")
            return Reviews.ReviewCommands.RunAsync(args[1..], Console.Out, Console.Error).GetAwaiter().GetResult();
        WebApplication app;
        try
        {
            // Only building is guarded: the listed exceptions become one line on stderr and exit
            // code 2. An exception from app.Run is outside this try and is not turned into that
            // code.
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
