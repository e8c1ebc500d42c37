/*
 * Ties RecordSelectView to RecordSelectPresenter and builds their scene through
 * RecordSelectView.Create.
 */
using Nimbrel.Engine;

namespace Nimbrel.RecordSelect;

public sealed class RecordSelectLifetimeScope : ScreenLifetimeScope<RecordSelectView, RecordSelectPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<RecordSelectLifetimeScope>("RecordSelect", RecordSelectView.Create);
}
