/*
 * Checks that the views made by AsEnumerateOnly and AsReadOnly are live, so later changes to the
 * list or set show through them, while ToList on a view takes a copy that stays as it was.
 */
namespace Nimbrel.Game.Tests.Chart;

public sealed class CollectionViewTests
{
    [Fact]
    public void EnumerateOnlyListSeesChangesButItsCopyDoesNot()
    {
        var list = new List<string> { "a" };
        var view = list.AsEnumerateOnly();
        var copy = view.ToList();
        list.Add("b");
        Assert.Equal(2, view.Count);
        Assert.Equal("b", view[1]);
        Assert.Single(copy);
        Assert.Equal("b", view.Find(s => s == "b"));
        // With no match Find returns the default of the item type, null for a string.
        Assert.Null(view.Find(s => s == "z"));
        Assert.Throws<ArgumentOutOfRangeException>(() => view[2]);
    }

    [Fact]
    public void EnumeratorFailsWhenTheListChangesDuringTheWalk()
    {
        var list = new List<int> { 1, 2 };
        var view = list.AsEnumerateOnly();
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in view)
            {
                // The first Add makes the next step of the enumerator throw, which also keeps the
                // loop from running for ever.
                list.Add(item);
            }
        });
    }

    [Fact]
    public void ReadOnlyHashSetSeesLaterAdditions()
    {
        var set = new HashSet<int> { 1 };
        var view = set.AsReadOnly();
        set.Add(2);
        Assert.True(view.Contains(2));
        Assert.False(view.Contains(3));
    }
}
