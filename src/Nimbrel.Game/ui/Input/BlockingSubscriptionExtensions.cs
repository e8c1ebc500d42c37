using R3;

namespace Nimbrel.UI;

/// <summary>Ties observables of interface events to the input block.</summary>
public static class BlockingSubscriptionExtensions
{
    /// <summary>Lets an event through only when no block is held at the moment it is raised.</summary>
    public static Observable<T> WithBlock<T>(this Observable<T> source) => source.Where(static _ => !InputBlocker.IsBlock);

    /// <summary>Runs the handler for each unblocked event, one after another; the handler takes no block itself.</summary>
    public static IDisposable SubscribeWithBlock<T>(this Observable<T> source, Func<Task> onNext) =>
        source.WithBlock().SubscribeAwait(
            async (_, _) => await onNext(),
            AwaitOperation.Sequential,
            configureAwait: true,
            cancelOnCompleted: false);

    /// <summary>Runs the handler for each unblocked event while holding the block, so input is dropped until it ends.</summary>
    public static IDisposable SubscribeAwaitWithBlock<T>(this Observable<T> source, Func<Task> onNext) =>
        source.SubscribeAwaitWithBlock(_ => onNext());

    public static IDisposable SubscribeAwaitWithBlock<T>(this Observable<T> source, Func<T, Task> onNext) =>
        source.WithBlock().SubscribeAwait(
            async (value, _) =>
            {
                using (InputBlocker.Block())
                {
                    await onNext(value);
                }
            },
            AwaitOperation.Sequential,
            configureAwait: true,
            cancelOnCompleted: false);
}
