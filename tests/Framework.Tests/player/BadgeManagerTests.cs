/*
 * Checks how BadgeManager adds up counts along slash-separated keys and tells registered elements
 * to redraw. The constructor resets the manager's static state and installs a callback that logs
 * each redraw as an element name and a sum. Tests register elements, clear that log, change counts
 * and compare the redraws that follow.
 */
using Framework.Player;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class BadgeManagerTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly List<(string Name, int Count)> _drawn = new();

    public BadgeManagerTests()
    {
        BadgeManager.ResetForTests();
        BadgeManager.onBadgeUpdated = (element, count) => _drawn.Add((element.UISceneObject!.Name, count));
    }

    public void Dispose()
    {
        BadgeManager.ResetForTests();
        _scope.Dispose();
    }

    private static QLWElement Element(string name) => new BadgeElement(new SceneObject(name));

    private sealed class BadgeElement(SceneObject sceneObject) : QLWElement(sceneObject);

    [Fact]
    public void A_badge_shows_the_sum_of_its_key_and_every_key_below_it()
    {
        BadgeManager.Register(Element("shop"), "shop");
        BadgeManager.Register(Element("gems"), "shop/gems");
        BadgeManager.SetCount("shop/gems", 3);
        // Drops the redraws caused by the setup, so the list below holds only the three changes
        // that follow.
        _drawn.Clear();
        BadgeManager.SetCount("shop/offers", 2);
        BadgeManager.SetCount("shopping", 7);
        BadgeManager.SetCount("shop/gems/new", -1);

        // Each change redraws both elements in registration order. Offers makes shop 3 + 2 = 5;
        // shopping leaves the sums alone because it is not below shop; the -1 lowers both to 4 and
        // 2.
        Assert.Equal([("shop", 5), ("gems", 3), ("shop", 5), ("gems", 3), ("shop", 4), ("gems", 2)], _drawn);
        Assert.Equal(7, BadgeManager.GetCount("shopping"));
        Assert.Equal(0, BadgeManager.GetCount("sho"));

        _drawn.Clear();
        BadgeManager.Delete("shop/offers");
        Assert.Equal([("shop", 2), ("gems", 2)], _drawn);
    }

    [Fact]
    public void An_element_is_registered_once_and_dropped_once_destroyed()
    {
        var shop = Element("shop");
        var gone = Element("gone");
        BadgeManager.Register(shop, "shop");
        BadgeManager.Register(shop, "shop");
        BadgeManager.Register(gone, "shop");
        // The element is destroyed while still registered, so the next update must pass over it.
        // The single redraw also shows that the repeated registration of shop had no effect.
        gone.Destroy();
        _drawn.Clear();
        BadgeManager.SetCount("shop", 1);
        Assert.Equal([("shop", 1)], _drawn);

        // Without a callback nothing is drawn, but the count must still be stored.
        BadgeManager.onBadgeUpdated = null;
        BadgeManager.SetCount("shop", 2);
        Assert.Equal(2, BadgeManager.GetCount("shop"));
    }
}
