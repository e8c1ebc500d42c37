/*
 * Reads the command line, loads the settings and runs ContentBuilder.Build, returning 0 on
 * success, 1 when the build fails in an expected way and 2 for wrong usage.
 */
namespace Nimbrel.ContentBuild;

public static class Program
{
    private const string Usage = "usage: Nimbrel.ContentBuild --source DIR --out DIR [--config FILE] [--extra DIR]...";

    public static int Main(string[] args)
    {
        string? source = null;
        string? output = null;
        string? config = null;
        var extras = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument, so a trailing "--source" leaves source
            // null and ends in the usage message. Each option also advances i past its value.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--source": source = value; i++; break;
                case "--out": output = value; i++; break;
                case "--config": config = value; i++; break;
                case "--extra": if (value is not null) { extras.Add(value); } i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (source is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            // Without --config the settings come from config/content.json under the source folder.
            var settings = ContentBuildSettings.Load(config ?? Path.Combine(source, "config", "content.json"));
            new ContentBuilder(settings).Build(source, extras, output);
            // Exception types outside the filter are not turned into exit code 1 but leave Main
            // unhandled.
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("content build failed: " + ex.Message);
            return 1;
        }
    }
}
