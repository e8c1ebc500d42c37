/*
 * Decides whether input may reach the store, as static checks that keep no changing state and
 * depend on the input and the options. User data takes the longest path: the key's form is
 * checked, FormatOf picks a format by exact name or prefix, and CheckValue tests the text against
 * it, with JSON values going through ParseObject and RequireInt. Batches are checked to the end
 * before the method returns, so a caller that writes afterwards does not store half a request.
 * When the options hold a chart table, chart records and boards must belong to known charts, and
 * known note counts tighten their limits.
 */
using System.Text.Json;

namespace Nimbrel.Backend;

/// <summary>How a statistic keeps the values posted to it.</summary>
public enum StatisticAggregation
{
    /// <summary>The last value posted ("RATE").</summary>
    Last,

    /// <summary>The highest value ever posted (the score boards).</summary>
    Max,
}

/// <summary>
/// What the backend accepts: custom ids, names, user-data keys and values, statistics and the player card. Every
/// check fails with an <see cref="BackendErrorException"/> naming what was wrong, never with the value itself.
/// </summary>
public static class DataRules
{
    /// <summary>
    /// The one statistic that follows its latest value and so can fall again.
    /// </summary>
    public const string RateStatistic = "RATE";
    /// <summary>
    /// Followed by 4 to 10 digits in a statistic's name.
    /// </summary>
    public const string ScoreStatisticPrefix = "SCORE_";
    /// <summary>
    /// Followed by 6 to 10 digits, the chart's id. Keys of this family can be read by other
    /// players.
    /// </summary>
    public const string ChartScorePrefix = "CHART_SCORE_";
    /// <summary>
    /// Followed by 7 to 10 digits. Keys of this family can be read by other players.
    /// </summary>
    public const string AchievementRarityPrefix = "ACHIEVEMENT_RARITY_";
    /// <summary>
    /// Followed by 1 to 10 digits. Besides marking a migration, a key with this prefix that is not
    /// yet stored makes CoinRules apply the larger grant limit to the same write.
    /// </summary>
    public const string MigratedPrefix = "MIGRATED_";

    /// <summary>The results one device had taken, by the device's number ("DELIVERED_RESULT_IDS_123").</summary>
    public const string DeviceDeliveredPrefix = "DELIVERED_RESULT_IDS_";

    /// <summary>
    /// JSON nested deeper than 16 levels fails to parse and is reported as invalid. Comments and
    /// trailing commas are refused by default.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Keys known by their whole name, with case. A key added here becomes writable but stays
    /// private unless it is also listed in PublicExactKeys.
    /// </summary>
    private static readonly Dictionary<string, ValueFormat> ExactKeys = new(StringComparer.Ordinal)
    {
        ["COIN"] = ValueFormat.Count,
        ["TOTAL_COIN"] = ValueFormat.Count,
        ["COIN_BONUS_RHYTHM_GAME"] = ValueFormat.CoinBonus,
        ["COIN_BONUS_SHARE"] = ValueFormat.CoinBonus,
        ["ACHIEVED_ACHIEVEMENT_CONDITION_IDS"] = ValueFormat.IdList,
        ["RELEASED_MUSIC_IDS"] = ValueFormat.IdList,
        ["RELEASED_CHARACTER_IDS"] = ValueFormat.IdList,
        ["RELEASED_BACKGROUND_IDS"] = ValueFormat.IdList,
        ["RELEASED_ICON_IDS"] = ValueFormat.IdList,
        ["READ_STORY_IDS"] = ValueFormat.IdList,
        ["DELIVERED_RESULT_IDS"] = ValueFormat.IdList,
        ["STATISTICS"] = ValueFormat.JsonObject,
        ["SYSTEM_INFORMATION"] = ValueFormat.JsonObject,
    };

    /// <summary>
    /// Keys another player may read: what a profile page shows (scores, achievements, unlocked partners, icons and
    /// backgrounds). Coins, bonuses, the device report and everything else stay private.
    /// </summary>
    private static readonly HashSet<string> PublicExactKeys = new(StringComparer.Ordinal)
    {
        "ACHIEVED_ACHIEVEMENT_CONDITION_IDS",
        "RELEASED_CHARACTER_IDS",
        "RELEASED_BACKGROUND_IDS",
        "RELEASED_ICON_IDS",
    };

    /// <summary>
    /// FormatOf chooses one of these and CheckValue enforces it. A new member needs its own case in
    /// CheckValue, whose switch has no default and would let any text through.
    /// </summary>
    private enum ValueFormat
    {
        /// <summary>
        /// One to ten digits that fit an int, so at most 2,147,483,647.
        /// </summary>
        Count,
        CoinBonus,
        /// <summary>
        /// Numbers joined by commas, such as "12,7,300", or an empty text for none.
        /// </summary>
        IdList,
        /// <summary>
        /// Any JSON object; its members are not looked at.
        /// </summary>
        JsonObject,
        /// <summary>
        /// A JSON object whose known members are bounded by the chart's judged notes.
        /// </summary>
        ScoreRecord,
        Rarity,
        True,
    }

    /// <summary>
    /// A key that matches nothing here is private, so a newly added key stays hidden until someone
    /// opens it on purpose. BackendService filters with this when the reader is not the owner.
    /// </summary>
    public static bool IsPublicKey(string key) =>
        PublicExactKeys.Contains(key) || HasDigitSuffix(key, ChartScorePrefix, 6) || HasDigitSuffix(key, AchievementRarityPrefix, 7);

    public static void CheckCustomId(string? customId, BackendOptions options)
    {
        if (string.IsNullOrEmpty(customId))
        {
            throw BackendErrors.Invalid("The custom id is empty.");
        }

        // The length is tested before the characters, so the loop below runs over a bounded text.
        if (customId.Length < options.MinCustomIdLength || customId.Length > options.MaxCustomIdLength)
        {
            throw BackendErrors.Invalid($"The custom id must have {options.MinCustomIdLength} to {options.MaxCustomIdLength} characters.");
        }

        foreach (var c in customId)
        {
            // The range from '!' to '~' leaves out the space, control characters and everything
            // beyond ASCII. Each character is therefore one byte in the text that BackendService
            // hashes.
            if (c is < '!' or > '~')
            {
                throw BackendErrors.Invalid("The custom id may hold only printable ASCII characters without spaces.");
            }
        }
    }

    /// <summary>
    /// Runs the full normalization and drops the result, so both methods accept exactly the same
    /// names.
    /// </summary>
    public static void CheckDisplayName(string? name, BackendOptions options) => NormalizeDisplayName(name, options);

    /// <summary>
    /// The display name as it is kept and shown on every board: without spaces at its ends and with
    /// every run of spaces made one space. Refused: a blank name, control, format (zero-width, joiners, direction
    /// marks and overrides) and separator characters, invisible filler letters, a name that begins with a
    /// combining mark, and more than a few combining marks on one letter.
    /// </summary>
    public static string NormalizeDisplayName(string? name, BackendOptions options)
    {
        // A rough bound before the scan. It is four times the real limit because spaces may still
        // collapse: with a limit of 10, up to 40 raw characters are looked at, and the exact limit
        // is applied at the end.
        if (name is null || name.Length > 4 * options.MaxDisplayNameLength)
        {
            throw BackendErrors.Invalid($"The display name must have 1 to {options.MaxDisplayNameLength} characters.");
        }

        // Has to come before the loop, because Rune.GetRuneAt throws on half of a surrogate pair.
        CheckStorable(name, "The display name");
        // The program runs without culture data, so names are kept as written rather than composed; the mark
        // limit below bounds what a decomposed name can stack.
        var composed = name;
        var builder = new System.Text.StringBuilder(composed.Length);
        // Combining marks seen since the last letter or space.
        var marks = 0;
        // A space that was read but not yet written. It is written when a visible character
        // follows, which drops spaces at the end and shrinks runs to one: "  Ann   Lee " becomes
        // "Ann Lee".
        var pendingSpace = false;
        for (var i = 0; i < composed.Length; i++)
        {
            // The category and the rune are both read at the same index, and both take a surrogate
            // pair there as one character.
            var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(composed, i);
            var rune = System.Text.Rune.GetRuneAt(composed, i);
            switch (category)
            {
                case System.Globalization.UnicodeCategory.Control:
                    throw BackendErrors.Invalid("The display name holds a control character.");
                case System.Globalization.UnicodeCategory.Format:
                    // This covers the zero-width joiner as well, so emoji built from several
                    // joined parts are refused.
                    throw BackendErrors.Invalid("The display name holds an invisible or direction-changing character.");
                case System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator:
                    throw BackendErrors.Invalid("The display name holds a line break.");
                case System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned:
                    // Which characters count as unassigned depends on the Unicode data of the
                    // runtime, so a very new character may be refused.
                    throw BackendErrors.Invalid("The display name holds a character that cannot be shown.");
                case System.Globalization.UnicodeCategory.SpaceSeparator:
                    // While nothing has been written, a space is a leading one and is forgotten.
                    // Other space characters, such as the wide U+3000, come out as a plain space;
                    // a tab is a control character and was refused above.
                    pendingSpace = builder.Length > 0;
                    marks = 0;
                    // Goes on with the loop, not just out of the switch, so the space itself is
                    // not appended below.
                    continue;
                case System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
                    or System.Globalization.UnicodeCategory.SpacingCombiningMark:
                    if (builder.Length == 0 || pendingSpace)
                    {
                        // A mark needs a letter to sit on; after a pending space it would attach
                        // to that space.
                        throw BackendErrors.Invalid("The display name may not begin a word with a combining mark.");
                    }

                    // Counted before comparing: with a limit of 2, the third mark on a letter is
                    // refused.
                    if (++marks > options.MaxCombiningMarksPerLetter)
                    {
                        throw BackendErrors.Invalid($"The display name may carry at most {options.MaxCombiningMarksPerLetter} combining marks on one letter.");
                    }

                    break;
                default:
                    // These code points have ordinary letter or symbol categories, so the category
                    // cases above do not catch them.
                    if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0xFFFC or 0xFFFD)
                    {
                        throw BackendErrors.Invalid("The display name holds an invisible character.");
                    }

                    // A new base character starts a new count of marks.
                    marks = 0;
                    break;
            }

            // Reached just for characters that are kept, so the space lands between two visible
            // parts.
            if (pendingSpace)
            {
                builder.Append(' ');
                pendingSpace = false;
            }

            builder.Append(rune.ToString());
            // A character outside the basic plane takes two chars. The loop steps over one and
            // this over the other: an emoji at index 3 also fills index 4, and the next round
            // starts at 5.
            if (rune.IsBmp == false)
            {
                i++;
            }
        }

        var normalized = builder.ToString();
        // A name made of spaces alone is empty by now and is refused here. Length counts UTF-16
        // units, so an emoji outside the basic plane counts as two.
        if (normalized.Length == 0 || normalized.Length > options.MaxDisplayNameLength)
        {
            throw BackendErrors.Invalid($"The display name must have 1 to {options.MaxDisplayNameLength} characters that can be seen.");
        }

        return normalized;
    }

    /// <summary>The versions a conditional write names: known keys, at most one per key written, never negative.</summary>
    public static void CheckExpectedVersions(IReadOnlyDictionary<string, long>? expectedVersions, BackendOptions options)
    {
        // No versions means an unconditional write.
        if (expectedVersions is null)
        {
            return;
        }

        if (expectedVersions.Count > options.MaxKeysPerRequest)
        {
            throw BackendErrors.Limit($"At most {options.MaxKeysPerRequest} versions may be named in one request.");
        }

        foreach (var (key, version) in expectedVersions)
        {
            // Tests length and characters alone; FormatOf is not asked here whether the key is one
            // the game keeps.
            CheckKey(key, options);
            if (version < 0)
            {
                throw BackendErrors.Invalid("A version may not be negative.");
            }
        }
    }

    public static void CheckPlayerId(string? playerId)
    {
        // A malformed id gets the same answer as an unknown one. The limit of 32 leaves room above
        // the 16 hex digits that new accounts receive.
        if (string.IsNullOrEmpty(playerId) || playerId.Length > 32 || !playerId.All(char.IsAsciiHexDigit))
        {
            throw BackendErrors.Of(BackendErrorCode.AccountNotFound, "No such player.");
        }
    }

    /// <summary>
    /// Returns nothing and changes nothing: the data is good to write if no exception comes. The
    /// first bad entry ends the check for the whole request.
    /// </summary>
    public static void CheckUserData(IReadOnlyDictionary<string, string>? data, BackendOptions options)
    {
        if (data is null || data.Count == 0)
        {
            throw BackendErrors.Invalid("No user-data keys to write.");
        }

        if (data.Count > options.MaxKeysPerRequest)
        {
            throw BackendErrors.Limit($"At most {options.MaxKeysPerRequest} keys may be written in one request.");
        }

        foreach (var (key, value) in data)
        {
            // Comes first because the messages below repeat the key, which by then holds just
            // letters, digits and '_'.
            CheckKey(key, options);
            if (value is null)
            {
                throw BackendErrors.Invalid($"The value of {key} is missing.");
            }

            // Bounds the text before it is scanned, split or parsed as JSON.
            if (value.Length > options.MaxValueLength)
            {
                throw BackendErrors.Limit($"The value of {key} is longer than {options.MaxValueLength} characters.");
            }

            CheckStorable(value, "The value of " + key);
            var format = FormatOf(key);
            // The generic limit, used when there is no chart table or the table does not know this
            // chart's notes.
            var judgedNotes = options.MaxChartNotes;
            if (format == ValueFormat.ScoreRecord && options.Charts is { } charts)
            {
                // CHART_SCORE_000123 is looked up as chart 123. A ten-digit suffix too large for
                // an int fails to parse and is refused the same way.
                if (!(int.TryParse(key.AsSpan(ChartScorePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var chart) && charts.HasChart(chart)))
                {
                    throw BackendErrors.Invalid(key + " is not the record of a chart of the game.");
                }

                // Narrows the limit when the notes are known; otherwise the chart is accepted with
                // the generic one.
                judgedNotes = charts.JudgedNotesOf(chart) ?? judgedNotes;
            }

            // The note count matters to score records alone; the other formats ignore it.
            CheckValue(key, format, value, judgedNotes);
        }
    }

    /// <summary>The statistic's aggregation; names other than "RATE" and the score boards are refused.</summary>
    public static StatisticAggregation CheckStatisticName(string? name)
    {
        // Exact and with case, so "rate" is unknown.
        if (name == RateStatistic)
        {
            return StatisticAggregation.Last;
        }

        // SCORE_0012 passes and SCORE_12 does not. This looks at the form alone; whether the
        // board's chart exists is asked in CheckStatistics.
        if (name is not null && HasDigitSuffix(name, ScoreStatisticPrefix, 4))
        {
            return StatisticAggregation.Max;
        }

        throw BackendErrors.Invalid("Unknown statistic: only RATE and SCORE_ followed by the song or chart number are kept.");
    }

    /// <summary>
    /// Returns the updates in the order given, each with the aggregation its name implies, so the
    /// caller need not look at the names again.
    /// </summary>
    public static IReadOnlyList<(string Name, int Value, StatisticAggregation Aggregation)> CheckStatistics(
        IReadOnlyList<StatisticUpdate>? statistics, BackendOptions options)
    {
        if (statistics is null || statistics.Count == 0)
        {
            throw BackendErrors.Invalid("No statistics to update.");
        }

        if (statistics.Count > options.MaxStatisticsPerRequest)
        {
            throw BackendErrors.Limit($"At most {options.MaxStatisticsPerRequest} statistics may be updated in one request.");
        }

        var checkedList = new List<(string, int, StatisticAggregation)>(statistics.Count);
        foreach (var update in statistics)
        {
            if (update is null)
            {
                throw BackendErrors.Invalid("A statistic update is missing.");
            }

            var aggregation = CheckStatisticName(update.StatisticName);
            // The digits are passed as text because their number decides the meaning: four name a
            // song, six or more a chart.
            if (aggregation == StatisticAggregation.Max && options.Charts is { } charts && !charts.HasBoard(update.StatisticName[ScoreStatisticPrefix.Length..]))
            {
                throw BackendErrors.Invalid($"{update.StatisticName} is not the board of a Wizard or Boundary chart.");
            }

            // Picks the tightest limit known: MaxRate for RATE, the limit computed from the
            // board's judged notes when the table has them, and otherwise the generic score limit.
            // Both ends of the range are allowed.
            var max = aggregation == StatisticAggregation.Last ? options.MaxRate
                : options.Charts?.JudgedNotesOfBoard(update.StatisticName[ScoreStatisticPrefix.Length..]) is { } judgedNotes
                    ? BackendOptions.MaxRankingScoreOf(judgedNotes)
                    : options.MaxRankingScore;
            if (update.Value < 0 || update.Value > max)
            {
                throw BackendErrors.OutOfRange($"{update.StatisticName} must lie between 0 and {max}.");
            }

            checkedList.Add((update.StatisticName, update.Value, aggregation));
        }

        // With RATE named twice, the kept value would depend on the order of writing, so
        // duplicates are refused. Three updates with two distinct names fail here.
        if (checkedList.Select(s => s.Item1).Distinct(StringComparer.Ordinal).Count() != checkedList.Count)
        {
            throw BackendErrors.Invalid("A statistic is named twice in one request.");
        }

        return checkedList;
    }

    /// <summary>
    /// The avatar-URL field carries the public player card that every ranking list parses, so only an empty text
    /// or a card-shaped JSON object is kept.
    /// </summary>
    public static void CheckAvatarUrl(string? imageUrl, BackendOptions options)
    {
        // Null is an error while an empty text is valid, so a caller can clear the card on
        // purpose.
        if (imageUrl is null)
        {
            throw BackendErrors.Invalid("The avatar URL is missing.");
        }

        if (imageUrl.Length > options.MaxAvatarUrlLength)
        {
            throw BackendErrors.Limit($"The avatar URL is longer than {options.MaxAvatarUrlLength} characters.");
        }

        if (imageUrl.Length == 0)
        {
            // Returns before parsing, since an empty text is not JSON.
            return;
        }

        CheckStorable(imageUrl, "The avatar URL");
        // The document uses pooled memory, so its elements must not be used after this method
        // ends.
        using var document = ParseObject(imageUrl, "The player card");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // Members with other names pass unchecked and none is required, so "{}" is a valid
            // card. A name that occurs twice is checked both times.
            switch (member.Name)
            {
                case "rate":
                    RequireInt(member.Value, 0, options.MaxRate, "The card's rate");
                    break;
                case "achievementId":
                case "iconId":
                    RequireInt(member.Value, 0, int.MaxValue, "The card's " + member.Name);
                    break;
                case "achievementRarity":
                    RequireInt(member.Value, 0, 5, "The card's achievementRarity");
                    break;
                case "rhythmGameClearCount":
                    // The kind is tested first because GetArrayLength throws on anything but an
                    // array.
                    if (member.Value.ValueKind != JsonValueKind.Array || member.Value.GetArrayLength() > 16)
                    {
                        throw BackendErrors.Invalid("The card's rhythmGameClearCount must be a list of at most 16 counts.");
                    }

                    foreach (var count in member.Value.EnumerateArray())
                    {
                        RequireInt(count, 0, int.MaxValue, "A clear count of the card");
                    }

                    break;
            }
        }
    }

    /// <summary>Texts the stores can keep: no NUL character and no half of a surrogate pair.</summary>
    public static void CheckStorable(string text, string what)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // PostgreSQL text cannot hold this character, so it is refused here instead of failing
            // in the store.
            if (c == '\0')
            {
                throw BackendErrors.Invalid(what + " holds a NUL character.");
            }

            // A high half followed by a low one is a whole character, and both are stepped over.
            // The low half must be skipped, or the next round would take it for a lone one.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // Reached for a high half with no low one after it, and for a low half with no
                // high one before it.
                throw BackendErrors.Invalid(what + " holds half of a surrogate pair.");
            }
        }
    }

    /// <summary>
    /// Judges the form of a key, not whether the game knows it; that is FormatOf's part.
    /// </summary>
    private static void CheckKey(string key, BackendOptions options)
    {
        if (string.IsNullOrEmpty(key) || key.Length > options.MaxKeyLength)
        {
            throw BackendErrors.Invalid($"A user-data key must have 1 to {options.MaxKeyLength} characters.");
        }

        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                throw BackendErrors.Invalid("A user-data key may hold only letters, digits and '_'.");
            }
        }
    }

    /// <summary>
    /// Works as the list of allowed keys: a key without a format is refused. Exact names come
    /// first, then the prefixes, each of which needs a number of the right length after it.
    /// </summary>
    private static ValueFormat FormatOf(string key)
    {
        if (ExactKeys.TryGetValue(key, out var format))
        {
            return format;
        }

        if (key.StartsWith(ChartScorePrefix, StringComparison.Ordinal))
        {
            // A known prefix with a bad number throws its own message instead of falling through
            // to the unknown-key error: CHART_SCORE_001234 is a record, CHART_SCORE_1234 is
            // refused.
            return HasDigitSuffix(key, ChartScorePrefix, 6) ? ValueFormat.ScoreRecord
                : throw BackendErrors.Invalid("A chart score key ends in the chart number of at least six digits.");
        }

        if (key.StartsWith(AchievementRarityPrefix, StringComparison.Ordinal))
        {
            return HasDigitSuffix(key, AchievementRarityPrefix, 7) ? ValueFormat.Rarity
                : throw BackendErrors.Invalid("An achievement rarity key ends in the achievement number of at least seven digits.");
        }

        if (key.StartsWith(DeviceDeliveredPrefix, StringComparison.Ordinal))
        {
            // The prefix ends in '_', so DELIVERED_RESULT_IDS without a number is not meant here;
            // it was found among the exact keys.
            return HasDigitSuffix(key, DeviceDeliveredPrefix, 1) ? ValueFormat.IdList
                : throw BackendErrors.Invalid("A delivered-results key ends in the device's number.");
        }

        if (key.StartsWith(MigratedPrefix, StringComparison.Ordinal))
        {
            return HasDigitSuffix(key, MigratedPrefix, 1) ? ValueFormat.True
                : throw BackendErrors.Invalid("A migration mark key ends in the migration number.");
        }

        // Refusing unknown keys keeps players from using the store for data of their own.
        throw BackendErrors.Invalid("Unknown user-data key: only the keys the game keeps are stored.");
    }

    /// <summary>A value by its key's format; a chart record within what a play of a chart of <paramref name="judgedNotes"/> can give.</summary>
    private static void CheckValue(string key, ValueFormat format, string value, int judgedNotes)
    {
        switch (format)
        {
            case ValueFormat.Count:
                // The digit test limits the length and the parse catches ten-digit numbers that
                // overflow an int, such as 3000000000. CoinRules later parses the coin values
                // without a guard and relies on this.
                if (!IsDigits(value, 1, 10) || !int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
                {
                    // "-5" is a number outside the range, which BackendService logs as a refusal,
                    // while "abc" is simply malformed.
                    throw value.StartsWith('-') && IsDigits(value.AsSpan(1), 1, 10)
                        ? BackendErrors.OutOfRange(key + " may not be negative.")
                        : BackendErrors.Invalid(key + " must be a decimal integer.");
                }

                break;
            case ValueFormat.IdList:
                // The empty text needs its exemption because splitting it gives one empty id,
                // which fails the digit test. For the same reason "1,,2" and "1," are refused.
                if (value.Length > 0 && !value.Split(',').All(id => IsDigits(id, 1, 10) && int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
                {
                    throw BackendErrors.Invalid(key + " must be decimal ids joined by ',' (or empty for none).");
                }

                break;
            case ValueFormat.Rarity:
                // The length test comes first and guarantees that there is a character to compare
                // with '5'.
                if (!IsDigits(value, 1, 1) || value[0] > '5')
                {
                    throw BackendErrors.OutOfRange(key + " must be a rarity from 0 to 5.");
                }

                break;
            case ValueFormat.True:
                if (value != "true")
                {
                    throw BackendErrors.Invalid(key + " may only be \"true\".");
                }

                break;
            case ValueFormat.JsonObject:
                // Parsed just to learn that it is an object, then disposed at once to give its
                // memory back.
                ParseObject(value, key).Dispose();
                break;
            case ValueFormat.CoinBonus:
                CheckMembers(key, value, judgedNotes, static (name, element, _, what) =>
                {
                    switch (name)
                    {
                        // The condition belongs to the case: a text value matches no case and
                        // passes, as do members with other names.
                        case "_latestUseDay" when element.ValueKind != JsonValueKind.String:
                            throw BackendErrors.Invalid(what + ": _latestUseDay must be a text.");
                        case "_count" or "_totalCount":
                            RequireInt(element, 0, int.MaxValue, what + ": " + name);
                            break;
                    }
                });
                break;
            case ValueFormat.ScoreRecord:
                // For a chart with 500 judged notes, _maxCombo may reach 500 and _bestExScore
                // 1000. The limit arrives as a parameter because a static lambda cannot capture
                // it.
                CheckMembers(key, value, judgedNotes, static (name, element, notes, what) =>
                {
                    switch (name)
                    {
                        case "_bestScore":
                            RequireInt(element, 0, BackendOptions.MaxScoreOf(notes), what + ": _bestScore");
                            break;
                        case "_bestExScore":
                            // Halves and whole points, at most 2 for each judged note.
                            if (element.ValueKind != JsonValueKind.Number || element.GetDouble() < 0 || element.GetDouble() > 2.0 * notes)
                            {
                                throw BackendErrors.OutOfRange($"{what}: _bestExScore must lie between 0 and {2 * notes}.");
                            }

                            break;
                        case "_maxCombo":
                            RequireInt(element, 0, notes, what + ": _maxCombo");
                            break;
                        case "_isFullCombo" or "_isPerfect":
                            if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            {
                                throw BackendErrors.Invalid(what + ": " + name + " must be true or false.");
                            }

                            break;
                        default:
                            // Covers counters by their ending, so a new one is bounded without a
                            // change here. Members with other names are left unchecked.
                            if (name.EndsWith("Count", StringComparison.Ordinal))
                            {
                                RequireInt(element, 0, int.MaxValue, what + ": " + name);
                            }

                            break;
                    }
                });
                break;
        }
    }

    /// <summary>
    /// Runs the check on every member and passes the key along for the messages; the check refuses
    /// by throwing. It does not demand any member, so "{}" passes.
    /// </summary>
    private static void CheckMembers(string key, string value, int judgedNotes, Action<string, JsonElement, int, string> check)
    {
        using var document = ParseObject(value, key);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            check(member.Name, member.Value, judgedNotes, key);
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument ParseObject(string text, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException)
        {
            // The parser's exception is replaced, so its details do not reach the client.
            throw BackendErrors.Invalid(what + " is not valid JSON.");
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // On this path the caller does not receive the document, so it has to be disposed
            // here.
            document.Dispose();
            throw BackendErrors.Invalid(what + " must be a JSON object.");
        }

        return document;
    }

    private static void RequireInt(JsonElement element, int min, int max, string what)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 5.5 and for numbers beyond an int.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var value))
        {
            throw BackendErrors.Invalid(what + " must be a whole number.");
        }

        // Both limits are allowed values.
        if (value < min || value > max)
        {
            throw BackendErrors.OutOfRange($"{what} must lie between {min} and {max}.");
        }
    }

    /// <summary>
    /// Digits must fill the whole rest of the key. Ten is the most an int can have, though a
    /// ten-digit number may still overflow, so callers that need its value parse it themselves.
    /// </summary>
    private static bool HasDigitSuffix(string key, string prefix, int minDigits) =>
        key.StartsWith(prefix, StringComparison.Ordinal) && IsDigits(key.AsSpan(prefix.Length), minDigits, 10);

    private static bool IsDigits(ReadOnlySpan<char> text, int minLength, int maxLength)
    {
        if (text.Length < minLength || text.Length > maxLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            // Accepts '0' to '9' alone; char.IsDigit would also let digits of other scripts
            // through.
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
