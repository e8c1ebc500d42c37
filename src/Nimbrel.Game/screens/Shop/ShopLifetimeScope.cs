/*
 * Builds the shop's scene from ShopView.Create, with ShopPresenter as its presenter.
 */
using Nimbrel.Engine;

namespace Nimbrel.Shop;

public sealed class ShopLifetimeScope : ScreenLifetimeScope<ShopView, ShopPresenter>
{
    public static void BuildScene(Scene scene) => BuildScene<ShopLifetimeScope>("Shop", ShopView.Create);
}
