using Nimbrel.Engine;

namespace Nimbrel.CrashProbe;

/// <summary>Saves the preferences store over and over until it is killed; the engine tests kill it mid-save.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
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
