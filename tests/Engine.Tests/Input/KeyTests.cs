using Vexil.Engine.Input;

namespace Vexil.Engine.Tests.Input;

public class KeyTests
{
    [Fact]
    public void Each_key_but_the_back_alias_has_its_own_value()
    {
        var keys = Enum.GetNames<Key>().Where(n => n != nameof(Key.Back)).Select(Enum.Parse<Key>).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(Key.Escape, Key.Back);
    }

    [Fact]
    public void Pressing_one_key_is_seen_as_that_key_only()
    {
        // By name: two names sharing a value (Up and Enter once did) would make one key press read as both.
        var names = Enum.GetNames<Key>().Where(n => n is not nameof(Key.None) and not nameof(Key.Back)).ToList();
        foreach (var pressed in names)
        {
            var input = new InputState();
            input.SetKey(Enum.Parse<Key>(pressed), true);
            input.BeginFrame();
            foreach (var other in names)
                Assert.True(input.GetKeyDown(Enum.Parse<Key>(other)) == (other == pressed), pressed + " read as " + other);
        }
    }
}
