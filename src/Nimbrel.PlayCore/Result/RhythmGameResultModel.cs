using Nimbrel.RhythmGame;

namespace Nimbrel.RhythmGameShared;

/// <summary>Judgments, combo, gauge and marks of one play, and the score rules derived from them.</summary>
public class RhythmGameResultModel : IRhythmGameResultModel
{
    public const int MaxScore = 1000000;

    /// <summary>
    /// GetScore and GetScoreByDeduction carry these factors as literals, so a changed weight has to
    /// be changed there as well.
    /// </summary>
    public static readonly IReadOnlyDictionary<JudgmentResultType, float> ScoreMultiplier = new Dictionary<JudgmentResultType, float>
    {
        [JudgmentResultType.Undecided] = 0f,
        [JudgmentResultType.Miss] = 0f,
        [JudgmentResultType.Bad] = 0.25f,
        [JudgmentResultType.Good] = 0.5f,
        [JudgmentResultType.HiTech] = 1f,
        [JudgmentResultType.HiTechPlus] = 1f,
    };

    private readonly List<JudgmentResult> _judgmentResults;
    /// <summary>
    /// Notes already counted by Add. A HashSet accepts null as an element, so one judgment without
    /// a note gets in and a second one is refused.
    /// </summary>
    private readonly HashSet<NoteState?> _judgmentResultSet;
    private readonly Dictionary<JudgmentResultType, int> _judgmentResultCount;
    private readonly int _chartMaxCombo;

    // How many judgments make "every note judged": the chart's judged notes, or for a merged
    // course the sum over its songs.
    private readonly int _allNotesJudgedCount;
    private int _currentCombo;

    public RhythmGameResultModel(IPlayedChart chart, int chartMaxCombo, RhythmGameGaugeType gaugeType)
        : this(chart, chartMaxCombo, gaugeType, chartMaxCombo)
    {
    }

    private RhythmGameResultModel(IPlayedChart chart, int chartMaxCombo, RhythmGameGaugeType gaugeType, int allNotesJudgedCount)
    {
        Chart = chart;
        _chartMaxCombo = chartMaxCombo;
        _allNotesJudgedCount = allNotesJudgedCount;
        GaugeType = gaugeType;
        // The collections throw on a negative capacity, so only the capacity is raised to 0; the
        // stored counts keep the value passed in.
        var capacity = Math.Max(allNotesJudgedCount, 0);
        _judgmentResults = new List<JudgmentResult>(capacity);
        _judgmentResultSet = new HashSet<NoteState?>(capacity);
        _judgmentResultCount = new Dictionary<JudgmentResultType, int>();
        // Seeding each defined type with 0 lets the properties and Merge index the dictionary
        // directly.
        foreach (var type in Enum.GetValues<JudgmentResultType>())
        {
            _judgmentResultCount[type] = 0;
        }

        GaugeValue = new RhythmGameGaugeState(0f, 0f);
    }

    public RhythmGameGaugeType GaugeType { get; }

    public IPlayedChart Chart { get; set; }

    public int MaxCombo { get; private set; }

    public bool IsFailed { get; private set; }

    public bool IsAutoPlayed { get; private set; }

    public RhythmGameGaugeState GaugeValue { get; private set; }

    public IReadOnlyList<JudgmentResult> JudgmentResults => _judgmentResults;

    public IReadOnlyDictionary<JudgmentResultType, int> JudgmentResultCount => _judgmentResultCount;

    public bool IsClear => !IsFailed;

    /// <summary>
    /// A chart with no judged notes meets this at once, as 0 == 0, which is why the clear marks
    /// also require a count above 0.
    /// </summary>
    public bool IsAllNoteJudged => _judgmentResults.Count == _allNotesJudgedCount;

    public bool IsFullComboSoFar => _judgmentResultCount[JudgmentResultType.Miss] == 0;

    /// <summary>
    /// True before the first judgment (0 + 0 == 0); from then on a single judgment of another type
    /// makes it false.
    /// </summary>
    public bool IsPerfectSoFar
        => _judgmentResultCount[JudgmentResultType.HiTech] + _judgmentResultCount[JudgmentResultType.HiTechPlus] == _judgmentResults.Count;

    // A play that ended before its last note (or never started) earns no clear mark.
    public bool IsFullCombo => IsAllNoteJudged && _allNotesJudgedCount > 0 && IsFullComboSoFar;

    public bool IsPerfect => IsAllNoteJudged && _allNotesJudgedCount > 0 && IsPerfectSoFar;

    public bool IsExPerfect
        => IsAllNoteJudged && _allNotesJudgedCount > 0
           && _judgmentResultCount[JudgmentResultType.HiTechPlus] == _judgmentResults.Count;

    /// <summary>
    /// Two points per judgment made so far, not per note of the chart: after 10 judgments it is 20.
    /// </summary>
    public float MaxExScore => _judgmentResults.Count * 2;

    public float ExScore
    {
        get
        {
            // Summed anew on each read, so the cost grows with the number of judgments. One
            // HiTechPlus, one HiTech and one Good give 2 + 1 + 0.5 = 3.5, out of a MaxExScore of
            // 6.
            var sum = 0f;
            foreach (var result in _judgmentResults)
            {
                sum += ExScoreValue(result.Type);
            }

            return sum;
        }
    }

    public virtual bool Add(JudgmentResult result, RhythmGameGaugeState currentGaugeValue)
    {
        // The test comes first so that a repeated note leaves the counts and the gauge untouched.
        if (!_judgmentResultSet.Add(result.TargetNote))
        {
            return false;
        }

        Count(result);
        GaugeValue = currentGaugeValue;
        return true;
    }

    /// <summary>Counts a judgment without the once-per-note test (development result screens).</summary>
    public bool AddDevelopment(JudgmentResult result, RhythmGameGaugeState currentGaugeValue)
    {
        // The target note is not entered in _judgmentResultSet, so a later Add for the same note
        // would still count.
        Count(result);
        GaugeValue = currentGaugeValue;
        return true;
    }

    public virtual void AddCombo()
    {
        _currentCombo++;
        // Keeps the peak; MissCombo resets only the running count.
        MaxCombo = Math.Max(MaxCombo, _currentCombo);
    }

    public virtual void MissCombo() => _currentCombo = 0;

    public virtual void SetAutoPlayed() => IsAutoPlayed = true;

    public virtual void SetFailed() => IsFailed = true;

    public int GetFastCount(bool countHiTech) => CountLag(JudgmentLagType.Fast, countHiTech);

    public int GetSlowCount(bool countHiTech) => CountLag(JudgmentLagType.Slow, countHiTech);

    public int GetScore()
    {
        // A chart (or merged course) without any judged note has nothing to score.
        if (_chartMaxCombo <= 0)
        {
            return 0;
        }

        var a = _judgmentResultCount[JudgmentResultType.HiTechPlus];
        var b = _judgmentResultCount[JudgmentResultType.HiTech];
        // Returned directly because the float sum below could round to just under the maximum and
        // lose a point to Floor.
        if (a + b == _chartMaxCombo)
        {
            return MaxScore;
        }

        var c = _judgmentResultCount[JudgmentResultType.Good];
        var d = _judgmentResultCount[JudgmentResultType.Bad];
        var e = _judgmentResultCount[JudgmentResultType.Miss];
        // Value of one fully scored note. On a 4-note chart it is 250000, so two HiTechPlus, one
        // Good and one Bad give 500000 + 125000 + 62500 = 687500. Notes not yet judged add
        // nothing, so the score climbs from 0 during the play.
        var per = MaxScore / (float)_chartMaxCombo;
        var s = 0f;
        s += per * a * 1f;
        s += per * b * 1f;
        s += per * c * 0.5f;
        s += per * d * 0.25f;
        s += per * e * 0f;
        return (int)MathF.Floor(s);
    }

    public int GetScoreByDeduction()
    {
        if (_chartMaxCombo <= 0)
        {
            return 0;
        }

        // Counts down from the maximum, so notes not yet judged are treated as full hits. After a
        // single Good on a 4-note chart this gives 875000, where GetScore gives 125000; once all
        // notes are judged the two agree apart from rounding.
        var c = _judgmentResultCount[JudgmentResultType.Good];
        var d = _judgmentResultCount[JudgmentResultType.Bad];
        var e = _judgmentResultCount[JudgmentResultType.Miss];
        if (c + d + e == 0)
        {
            return MaxScore;
        }

        var per = MaxScore / (float)_chartMaxCombo;
        var loss = 0f;
        loss += per * c * (1f - 0.5f);
        loss += per * d * (1f - 0.25f);
        loss += per * e * (1f - 0f);
        // The lower bound of 0 keeps the score from going negative when the losses add up to more
        // than the maximum.
        return (int)MathF.Floor(MathF.Max(MaxScore - loss, 0f));
    }

    /// <summary>
    /// Joins the results of a course's songs into one model. The score denominator is the longest combo among
    /// them; the merged model is failed or auto-played when any of its plays was, and it is all-judged only when
    /// every song had all its notes judged.
    /// </summary>
    public static RhythmGameResultModel Merge(IReadOnlyList<IRhythmGameResultModel> models)
    {
        ArgumentNullException.ThrowIfNull(models);
        var gaugeTypes = new HashSet<RhythmGameGaugeType>();
        foreach (var model in models)
        {
            gaugeTypes.Add(model.GaugeType);
        }

        // An empty list fails this test too, so models[0] is sure to exist further down.
        if (gaugeTypes.Count != 1)
        {
            throw new InvalidOperationException("異なるゲージのリザルトを合成しようとしました");
        }

        var maxCombo = 0;
        var allNotes = 0;
        foreach (var model in models)
        {
            // Uses the combo reached in each song, not the length of its chart: peaks of 120, 300
            // and 250 give 300.
            maxCombo = Math.Max(maxCombo, model.MaxCombo);
            if (model is RhythmGameResultModel concrete)
            {
                allNotes += concrete._allNotesJudgedCount;
            }
        }

        var merged = new RhythmGameResultModel(models[0].Chart, maxCombo, models[0].GaugeType, allNotes);
        foreach (var model in models)
        {
            // Other implementations are passed over in the loop above and rejected here, since the
            // merge needs the private fields; the models passed in are not altered.
            if (model is not RhythmGameResultModel concrete)
            {
                throw new InvalidOperationException();
            }

            // Copied straight in rather than through Add, which would refuse the second of two
            // unplayed songs because both hold a judgment with a null note.
            merged._judgmentResults.AddRange(concrete._judgmentResults);
            foreach (var pair in concrete._judgmentResultCount)
            {
                merged._judgmentResultCount[pair.Key] += pair.Value;
            }

            if (concrete.IsFailed)
            {
                merged.IsFailed = true;
            }

            if (concrete.IsAutoPlayed)
            {
                merged.IsAutoPlayed = true;
            }
        }

        return merged;
    }

    /// <summary>Stands in for a course song left unplayed after the course failed: one Miss, nothing else.</summary>
    public static RhythmGameResultModel CreateNotPlayingModel(IPlayedChart chart, bool isAutoMode, RhythmGameGaugeType gaugeType)
    {
        _ = isAutoMode;
        // A length of 1 makes the single Miss complete the model: all notes count as judged, the
        // score is 0, and the song adds one note and one Miss to a merged course.
        var model = new RhythmGameResultModel(chart, 1, gaugeType);
        model.Add(new JudgmentResult(JudgmentResultType.Miss, null, JudgeState.Judged, 100f, FlickDirection.None, -1), new RhythmGameGaugeState(0f, 1f));
        return model;
    }

    /// <summary>A model of random judgments for the development result screens.</summary>
    public static RhythmGameResultModel CreateDummy(IPlayedChart chart, int maxCombo, RhythmGameGaugeType gaugeType)
    {
        var model = new RhythmGameResultModel(chart, maxCombo, gaugeType);
        var random = Random.Shared;
        for (var i = 0; i < maxCombo; i++)
        {
            // The upper bound of Next is exclusive, so the numbers drawn are 1 to 5.
            var grade = (JudgmentResultType)random.Next(1, 6);
            var lag = (float)(random.NextDouble() * 2.0 - 1.0);
            // These judgments have no target note, so Add would accept just the first;
            // AddDevelopment takes them all.
            model.AddDevelopment(new JudgmentResult(grade, null, JudgeState.Judged, lag, FlickDirection.None, -1), new RhythmGameGaugeState(0f, 1f));
        }

        return model;
    }

    /// <summary>
    /// The list and the counts must change together, because the clear marks compare the sum of
    /// some counts with the length of the list.
    /// </summary>
    private void Count(in JudgmentResult result)
    {
        _judgmentResults.Add(result);
        _judgmentResultCount[result.Type] = _judgmentResultCount.GetValueOrDefault(result.Type) + 1;
    }

    private int CountLag(JudgmentLagType lagType, bool countHiTech)
    {
        // Relies on the enum being numbered from worst to best: the limit and everything below it
        // is counted, provided the lag direction matches.
        var limit = countHiTech ? JudgmentResultType.HiTech : JudgmentResultType.Good;
        var count = 0;
        foreach (var result in _judgmentResults)
        {
            if (result.Type <= limit && result.LagType == lagType)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Weighs differently from the normal score: a Bad earns nothing and a HiTechPlus is worth
    /// twice a HiTech. An undefined type throws, and so would reading ExScore.
    /// </summary>
    private static float ExScoreValue(JudgmentResultType type) => type switch
    {
        JudgmentResultType.Undecided => 0f,
        JudgmentResultType.Miss => 0f,
        JudgmentResultType.Bad => 0f,
        JudgmentResultType.Good => 0.5f,
        JudgmentResultType.HiTech => 1f,
        JudgmentResultType.HiTechPlus => 2f,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}
