/*
 * Checks that the house-ad cards can be told apart by their painted pictures, and that the
 * inventory deals them in a fixed rotation. Pictures are rasterized and compared byte by byte, so
 * two cards that differ only in name would fail.
 */
using Brindor.Game.Platform.Ads;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Tests.Ads;

/// <summary>The painted pictures of the house-ad cards.</summary>
public class HouseAdPicturesTests
{
    [Fact]
    public void Every_card_paints_its_own_emblem_and_backdrop()
    {
        var cards = HouseAdInventory.Promotions;
        Assert.Equal(cards.Count, cards.Select(c => c.Icon).Distinct().Count());
        var emblems = cards.Select(c => HouseAdPictures.Emblem(c).Rasterize().Pixels).ToList();
        var backdrops = cards.Select(c => HouseAdPictures.Backdrop(c).Rasterize().Pixels).ToList();
        // Starting j at i + 1 compares each pair once: three cards give (0,1), (0,2) and (1,2).
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
            {
                Assert.False(emblems[i].AsSpan().SequenceEqual(emblems[j]), $"{cards[i].Key} and {cards[j].Key} share an emblem");
                Assert.False(backdrops[i].AsSpan().SequenceEqual(backdrops[j]), $"{cards[i].Key} and {cards[j].Key} share a backdrop");
            }
        // Nothing is left transparent inside the backdrop.
        Assert.All(backdrops, pixels => Assert.Equal(255, pixels[3]));
    }

    [Fact]
    public void Loads_take_the_cards_in_turn_so_each_shows_before_one_repeats()
    {
        var inventory = new HouseAdInventory();
        // Draws two full rounds: the first must hold no repeats, and the second must follow the
        // same order.
        var seen = Enumerable.Range(0, inventory.Cards.Count * 2).Select(_ => inventory.Next()!.Key).ToList();
        Assert.Equal(inventory.Cards.Count, seen.Take(inventory.Cards.Count).Distinct().Count());
        Assert.Equal(seen.Take(inventory.Cards.Count), seen.Skip(inventory.Cards.Count));
        // An empty inventory answers null and does not throw.
        Assert.Null(new HouseAdInventory([]).Next());
    }
}
