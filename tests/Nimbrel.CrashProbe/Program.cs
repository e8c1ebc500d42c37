using Nimbrel.Engine;

namespace Nimbrel.CrashProbe;

/// <summary>
/// Runs until it is killed: the engine tests kill it in the middle of saving the preferences store; with "results"
/// first, the game's tests kill it while it saves finished plays with their coins on the embedded backend.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 5 && args[0] == "results")
        {
            return ResultsProbe.Run(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args[4]);
        }

        Preferences.Open(args[0]);
        var filler = new string('x', 256 * 1024);
        for (var i = 1; ; i++)
        {
            Preferences.SetInt("counter", i);
            Preferences.SetString("payload", i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + filler);
            Preferences.Save();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
