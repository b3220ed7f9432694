using Quizora.Engine.Storage;

namespace Quizora.Engine.PrefsCrashWriter;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Quizora.Engine.PrefsCrashWriter <prefs file>");
            return 2;
        }

        // Each run carries on from what the last (killed) run left, so the file's generation only ever grows.
        using var store = new JsonPreferenceStore(args[0]);
        var generation = store.GetInt(CrashPayload.GenerationKey);
        var announced = false;

        // A safety net so a test that dies before killing us does not leave a writer running.
        var giveUpAt = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < giveUpAt)
        {
            generation++;
            store.SetInt(CrashPayload.GenerationKey, generation);
            store.SetString(CrashPayload.TextKey, CrashPayload.For(generation));
            store.Save();
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
        return 1;
    }
}
