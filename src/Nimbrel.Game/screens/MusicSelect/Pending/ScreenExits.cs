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
    /// Music select's way to the coin shop, which is being built beside it: it opens the shop as soon as the shop is in
    /// the build; until then it says so in the log and music select stays. When it is in, replace it with its direct call
    /// (<c>SceneLoader.LoadAsync&lt;ShopPresenter&gt;(p =&gt; p.InitializeAsync(...))</c>) and delete this file.
    /// </summary>
    public static class ScreenExits
    {
        public static Task ToShopAsync(Shop.ShopStatus shopStatus, MusicPackId? musicPackId, MusicId musicId) =>
            LoadAsync("Nimbrel.Shop.ShopPresenter", [shopStatus, musicPackId, musicId]);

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
