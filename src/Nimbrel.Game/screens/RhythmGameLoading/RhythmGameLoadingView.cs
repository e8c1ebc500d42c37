using Nimbrel.Engine;

namespace Nimbrel.RhythmGameLoading;

/// <summary>The loading card: jacket, title, artist, designers and level over the blurred screen.</summary>
public sealed class RhythmGameLoadingView : Component
{
    public static RhythmGameLoadingView Create(Transform parent)
    {
        var root = new GameObject("RhythmGameLoadingView", parent, rect: true);
        root.RectTransform.Stretch();
        return root.AddComponent(new RhythmGameLoadingView());
    }
}
