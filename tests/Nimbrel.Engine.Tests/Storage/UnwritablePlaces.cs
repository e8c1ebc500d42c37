namespace Nimbrel.Engine.Tests.Storage;

/// <summary>Places on disk that cannot be written, for the tests of what the game does with them.</summary>
internal static class UnwritablePlaces
{
    public const string BelowAFile = "below a file";

    /// <summary><paramref name="rest"/> inside a folder that cannot be made, because a file already has its name.</summary>
    public static string Resolve(string place, string scratch, string rest)
    {
        if (place != BelowAFile)
        {
            return place;
        }

        Directory.CreateDirectory(scratch);
        File.WriteAllText(Path.Combine(scratch, "file"), "x");
        return Path.Combine(scratch, "file", rest);
    }
}
