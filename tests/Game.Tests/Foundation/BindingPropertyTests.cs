/*
 * Checks when BindingProperty raises its change event and what it passes to handlers. Each test
 * assigns a sequence of values and compares the recorded events with the changes that should
 * count, including moves to and from null.
 */
using TavikFramework.UI.Base;

namespace Game.Tests.Foundation;

public class BindingPropertyTests
{
    [Fact]
    public void Only_a_real_change_raises_one_event_with_old_and_new_value()
    {
        var p = new BindingProperty<int>();
        var seen = new List<(int Old, int New)>();
        p.OnValueChange += (o, n) => seen.Add((o, n));

        // A new int property already holds 0, so assigning 0 is no change and stays silent.
        p.Value = 0;
        Assert.Empty(seen);
        p.Value = 5;
        p.Value = 5;
        p.Value = 7;

        Assert.Equal(new[] { (0, 5), (5, 7) }, seen);
        Assert.Equal(7, p.Value);
    }

    [Fact]
    public void Equality_is_the_values_own_and_null_is_a_value()
    {
        var p = new BindingProperty<string?>();
        int raised = 0;
        p.OnValueChange += (_, _) => raised++;

        Assert.Equal("Binding Value Null", p.ToString());
        p.Value = null;
        Assert.Equal(0, raised);
        p.Value = "ab";
        // Built at run time so the two strings are separate objects; a comparison by reference
        // would raise a second event here.
        p.Value = new string(new[] { 'a', 'b' });   // equal text, other object
        Assert.Equal(1, raised);
        Assert.Equal("ab", p.ToString());
        p.Value = null;
        Assert.Equal(2, raised);
        Assert.Equal("Binding Value Null", p.ToString());
    }

    [Fact]
    public void Removed_handlers_are_not_called_and_no_handler_is_fine()
    {
        var p = new BindingProperty<int>();
        p.Value = 1;                       // nobody listening
        int a = 0;
        // Kept in a variable so the same delegate is both added and removed.
        Action<int, int> handler = (_, _) => a++;
        p.OnValueChange += handler;
        p.Value = 2;
        p.OnValueChange -= handler;
        p.Value = 3;
        Assert.Equal(1, a);
    }
}
