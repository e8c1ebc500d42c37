/*
 * Checks that a root container prepared by PrepareRoot is used by BuildRoot when both get the same
 * configuration, and dropped otherwise. The configuration notes the thread of each of its runs, so
 * the length of that list counts the runs.
 */
using Autofac;
using Nimbrel.Engine.Hosting;
using Nimbrel.Engine.Injection;

namespace Nimbrel.Engine.Tests.Core;

public sealed class RootPreparationTests
{
    private sealed class Service;

    [Fact]
    public void APreparedRootIsTakenOnlyByABuildOfTheSameConfiguration()
    {
        var builtOn = new List<int>();
        void Same(ContainerBuilder builder)
        {
            // The lock lets the configuration run on a thread other than the test's own.
            lock (builtOn)
            {
                builtOn.Add(Environment.CurrentManagedThreadId);
            }

            builder.RegisterType<Service>().SingleInstance();
        }

        using (new HeadlessHost())
        {
            LifetimeScope.PrepareRoot(Same);
            var root = LifetimeScope.BuildRoot(Same);
            Assert.NotNull(root.Resolve<Service>());
            Assert.Single(builtOn);
        }

        using (new HeadlessHost())
        {
            // A preparation of another configuration is dropped: the build runs its own.
            LifetimeScope.PrepareRoot(static b => b.RegisterInstance("prepared"));
            var root = LifetimeScope.BuildRoot(Same);
            Assert.False(root.IsRegistered<string>());
            // The list still holds the first block's run, so two entries mean BuildRoot ran Same
            // once more.
            Assert.Equal(2, builtOn.Count);
            Assert.Equal(Environment.CurrentManagedThreadId, builtOn[1]);
        }
    }
}
