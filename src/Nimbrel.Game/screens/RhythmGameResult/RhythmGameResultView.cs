using Nimbrel.Engine;

namespace Nimbrel.RhythmGameResult;

/// <summary>The result screen: the play's outcome against the chart's best record before it.</summary>
public sealed class RhythmGameResultView : Component
{
    public static RhythmGameResultView Create(Transform parent)
    {
        var root = new GameObject("RhythmGameResultView", parent, rect: true);
        root.RectTransform.Stretch();
        return root.AddComponent(new RhythmGameResultView());
    }
}
