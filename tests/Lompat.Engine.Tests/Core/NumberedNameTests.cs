/*
 * Checks that an object named by a text part and a number is found exactly when the query equals
 * the joined spelling, whether the search starts at its parent, follows a path or looks among the
 * roots. The theory gives one child and one root the same number, so each row covers all three
 * lookups.
 */
namespace Lompat.Engine.Tests.Core;

/// <summary>A numbered name is spelled only when read, yet lookups by name and path find it as if spelled.</summary>
public class NumberedNameTests
{
    [Theory]
    [InlineData(7, "Platform7", true)]
    [InlineData(1234, "Platform1234", true)]
    [InlineData(0, "Platform0", true)]
    [InlineData(-3, "Platform-3", true)]
    [InlineData(7, "Platform07", false)]
    [InlineData(7, "Platform", false)]
    [InlineData(7, "Platform71", false)]
    [InlineData(7, "platform7", false)]
    public void Lookups_compare_a_numbered_name_as_its_spelling(int number, string query, bool found)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var root = rt.CreateObject("Level");
        var child = root.CreateChild("Placeholder");
        child.SetNumberedName("Platform", number);
        var top = rt.CreateObject("Placeholder");
        top.SetNumberedName("Top", number);

        Assert.Equal(found, root.Find(query) == child);
        Assert.Equal(found, rt.Find("Level/" + query) == child);
        // The rows are spelled for the child, so the prefix is swapped for the root: "Platform07"
        // becomes "Top07" and must not match "Top7". The swap minds case, so "platform7" stays as
        // it is and finds nothing either.
        Assert.Equal(found, rt.Find(query.Replace("Platform", "Top", StringComparison.Ordinal)) == top);
        Assert.Equal("Platform" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), child.Name);
    }

    [Fact]
    public void A_name_set_afterwards_replaces_the_numbered_one()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var obj = rt.CreateObject("a");
        obj.SetNumberedName("Platform", 5);
        obj.Name = "b";
        Assert.Equal("b", obj.Name);
        Assert.Same(obj, rt.Find("b"));
        Assert.Null(rt.Find("Platform5"));
    }
}
