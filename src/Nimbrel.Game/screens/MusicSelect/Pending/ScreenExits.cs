using System.Reflection;
using Nimbrel.Engine;
using Nimbrel.Master;

namespace Nimbrel.Shop
{
    // A stand-in for the coin shop's entry status until the coin shop is in the build; delete it then.

    /// <summary>What the coin shop opens on (it always shows the coin shop).</summary>
    public enum ShopStatus
    {
        None = 0,
        CoinShop = 1,
    }
}

namespace Nimbrel.MusicSelect
{
    /// <summary>
    /// Music select's ways to screens that are being built beside it (the coin shop, the score-ranking dialog). Each
    /// opens its screen or dialog as soon as it is in the build; until then it says so in the log and music select
    /// stays. When they are in, replace each with its direct call
    /// (<c>SceneLoader.LoadAsync&lt;ShopPresenter&gt;(p =&gt; p.InitializeAsync(...))</c>) and delete this file.
    /// </summary>
    public static class ScreenExits
    {
        public static Task ToShopAsync(Shop.ShopStatus shopStatus, MusicPackId? musicPackId, MusicId musicId) =>
            LoadAsync("Nimbrel.Shop.ShopPresenter", [shopStatus, musicPackId, musicId]);

        /// <summary>The score ranking of a Wizard or Boundary chart (the ranking dialog, once it is in the build).</summary>
        public static async Task ShowScoreRankingAsync(MusicSelectChartEntity chart, string playerId)
        {
            var (type, dialog) = await CreateDialogAsync("Nimbrel.Dialog.DialogScoreRankingContent");
            if (dialog is null)
            {
                return;
            }

            type!.GetMethod("Initialize", [typeof(MusicSelectChartEntity), typeof(string)])!.Invoke(dialog, [chart, playerId]);
            await (Task)type.GetMethod("ShowAsync", Type.EmptyTypes)!.Invoke(dialog, [])!;
        }

        private static async Task<(Type? Type, object? Dialog)> CreateDialogAsync(string typeName)
        {
            var type = FindType(typeName);
            if (type is null)
            {
                Log.Warning("[music select] " + typeName + " is not in this build");
                return (null, null);
            }

            var create = typeof(Dialog.DialogCreator).GetMethod(nameof(Dialog.DialogCreator.CreateAsync))!.MakeGenericMethod(type);
            var task = (Task)create.Invoke(null, [])!;
            await task;
            return (type, task.GetType().GetProperty("Result")!.GetValue(task));
        }

        private static Type? FindType(string fullName) => AppDomain.CurrentDomain.GetAssemblies()
            .Select(a => a.GetType(fullName, throwOnError: false))
            .FirstOrDefault(t => t is not null);

        private static Task LoadAsync(string presenterTypeName, object?[] arguments)
        {
            var type = FindType(presenterTypeName);
            var initialize = type?.GetMethod("InitializeAsync", BindingFlags.Public | BindingFlags.Instance);
            if (type is null || initialize is null || initialize.GetParameters().Length != arguments.Length)
            {
                Log.Warning("[music select] " + presenterTypeName + " is not in this build; music select stays");
                return Task.CompletedTask;
            }

            var callbackType = typeof(Func<,>).MakeGenericType(type, typeof(Task));
            var callback = Delegate.CreateDelegate(callbackType, new Entry(initialize, arguments), typeof(Entry).GetMethod(nameof(Entry.Invoke))!.MakeGenericMethod(type));
            var load = typeof(SceneLoader).GetMethod(nameof(SceneLoader.LoadAsync))!.MakeGenericMethod(type);
            return (Task)load.Invoke(null, [callback])!;
        }

        private sealed class Entry(MethodInfo initialize, object?[] arguments)
        {
            public Task Invoke<T>(T presenter) => (Task)initialize.Invoke(presenter, arguments)!;
        }
    }
}
