/*
 * Builds label lookups from the sheets of a scenario set, so that sounds, textures and parameter
 * starting values can be found by name. From creates the object and fills its tables, using Fill
 * for the two file-based ones; a missing sheet leaves its table empty. A row that fails to read is
 * reported and skipped, and loading goes on with the next.
 */
namespace Nimbrel.Novel;

/// <summary>
/// The settings tables of a booted engine: sounds ("Label", "File", optional "CueSheet", "Loop", "Volume", "Tag"),
/// textures ("Label", "File") and integer parameters with their starting values ("Label", "Value").
/// </summary>
public sealed class NovelSettings
{
    private readonly Dictionary<string, NovelRow> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NovelRow> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Parameters => _parameters;

    /// <summary>
    /// Labels match by exact case, and an unknown one gives null.
    /// </summary>
    public NovelRow? Sound(string label) => _sounds.GetValueOrDefault(label);

    public NovelRow? Texture(string label) => _textures.GetValueOrDefault(label);

    /// <summary>Reads the tables; a bad row is reported through <paramref name="report"/> and left out.</summary>
    internal static NovelSettings From(NovelScenarioSet set, Action<string> report)
    {
        var settings = new NovelSettings();
        Fill(set.Sounds, settings._sounds, report, needsFile: true);
        Fill(set.Textures, settings._textures, report, needsFile: true);
        if (set.Parameters is { } parameters)
        {
            foreach (var row in parameters.Rows)
            {
                try
                {
                    var label = row.Required(NovelColumns.Label);
                    // The value is read before the label is added, so a row whose value fails to
                    // read goes to the catch and leaves its label free for a later row. A missing
                    // value counts as 0.
                    if (!settings._parameters.TryAdd(label, row.OptionalInt(NovelColumns.Value, 0)))
                    {
                        report($"{row.Where}: the parameter \"{NovelRow.Clip(label)}\" is named twice; the first row is kept");
                    }
                }
                catch (NovelFormatException e)
                {
                    report(e.Message);
                }
            }
        }

        return settings;
    }

    private static void Fill(NovelSheet? sheet, Dictionary<string, NovelRow> table, Action<string> report, bool needsFile)
    {
        if (sheet is null)
        {
            return;
        }

        foreach (var row in sheet.Rows)
        {
            try
            {
                var label = row.Required(NovelColumns.Label);
                if (needsFile)
                {
                    // Called only for its exception: a row without a file must fail here, before
                    // it can enter the table.
                    row.Required(NovelColumns.File);
                }

                // TryAdd leaves an existing entry alone, so the earlier row wins.
                if (!table.TryAdd(label, row))
                {
                    report($"{row.Where}: \"{NovelRow.Clip(label)}\" is named twice; the first row is kept");
                }
            }
            catch (NovelFormatException e)
            {
                report(e.Message);
            }
        }
    }
}
