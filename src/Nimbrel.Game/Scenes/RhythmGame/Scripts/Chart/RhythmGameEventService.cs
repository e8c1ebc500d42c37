using Cadmora;
using Nimbrel.DebugOption;

namespace Nimbrel.RhythmGame;

public enum RhythmGameEventType
{
    None = 0,
    Timeline = 1,
    ChangeJudgeType = 2,
    Hazard = 3,
}

/// <summary>One timed chart event.</summary>
public sealed class RhythmGameEvent
{
    public RhythmGameEvent(RhythmGameEventType type, float time, string value)
    {
        Type = type;
        Time = time;
        Value = value;
    }

    public RhythmGameEventType Type { get; }

    /// <summary>Judge time in seconds.</summary>
    public float Time { get; }

    public string Value { get; }

    /// <summary>Set once the event has been handed out.</summary>
    public bool Executed { get; set; }
}

/// <summary>Turns the chart's "event" objects into timed events and hands out, once per frame, those that became due.</summary>
public sealed class RhythmGameEventService
{
    private readonly List<RhythmGameEvent> _events = [];
    private readonly List<RhythmGameEvent> _results = [];

    /// <remarks>
    /// Charts are outside input: an event without a comma is reported and left out; a hazard whose argument
    /// is not true or false is reported and kept, and applying it changes nothing. Neither stops the
    /// play-state build, and neither can fail a frame later.
    /// </remarks>
    public RhythmGameEventService(List<OtherObjectEntity> otherObjectEntities, JudgeTimeCalculator judgeTimeCalculator)
    {
        foreach (var obj in otherObjectEntities)
        {
            if (obj.TypeName != "event")
            {
                continue;
            }
            var text = obj.Value ?? "";
            var comma = text.IndexOf(',');
            if (comma < 0)
            {
                ChartLog.Warning($"Chart event {obj.Guid} has the value \"{text}\" without a comma between kind and argument; it is ignored.");
                continue;
            }
            var kind = text[..comma].Trim();
            var rest = text[(comma + 1)..];
            var nextComma = rest.IndexOf(',');
            var value = (nextComma < 0 ? rest : rest[..nextComma]).Trim();
            var type = kind == "hazard" ? RhythmGameEventType.Hazard : RhythmGameEventType.None;
            if (type == RhythmGameEventType.Hazard && !bool.TryParse(value, out _))
            {
                ChartLog.Warning($"Chart event {obj.Guid} switches the hazard with \"{value}\", which is neither true nor false; it will change nothing.");
            }
            _events.Add(new RhythmGameEvent(type, judgeTimeCalculator.Calc(obj.Position), value));
        }
        _results.Capacity = _events.Count;
    }

    public EnumerateOnlyList<RhythmGameEvent> Events => new(_events);

    /// <summary>The events that became due at this call, in chart order; the same list object every call.</summary>
    public List<RhythmGameEvent> Update(float currentTime)
    {
        _results.Clear();
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!e.Executed && currentTime >= e.Time)
            {
                _results.Add(e);
                e.Executed = true;
            }
        }
        return _results;
    }

    /// <summary>Applies one handed-out event: a hazard switches the wormhole effect; an unreadable hazard changes nothing.</summary>
    public static void Apply(RhythmGameEvent e)
    {
        if (e.Type == RhythmGameEventType.Hazard && bool.TryParse(e.Value, out var enabled))
        {
            RenderTuningOptions.Current.EnableWormholeEffect = enabled;
        }
    }
}
