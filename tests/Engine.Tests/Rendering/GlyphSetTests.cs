using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Rendering;

public class GlyphSetTests
{
    [Fact]
    public void A_late_character_is_requested_once_however_often_it_is_drawn()
    {
        var set = new GlyphSet(new[] { 'A', 'B', '中' }.Select(c => (int)c));
        int firstTimes = 0;
        // The same name drawn every frame for a while: only its first appearance counts.
        for (int frame = 0; frame < 120; frame++)
        {
            foreach (var c in "Zoë 中A")
            {
                if (set.Request(c)) firstTimes++;
            }
        }
        Assert.Equal(4, firstTimes);
        Assert.Equal(new[] { 'Z', 'o', 'ë', ' ' }.Select(c => (int)c), set.Late);
        Assert.True(set.Contains('Z'));
        Assert.False(set.Contains('q'));
    }

    [Fact]
    public void Characters_of_the_start_set_never_join_the_late_set()
    {
        var set = new GlyphSet(new[] { 65, 20013 });
        Assert.False(set.Request(65));
        Assert.False(set.Request(20013));
        Assert.Empty(set.Late);
        Assert.False(set.LateChanged);
        Assert.Equal(new[] { 65, 20013 }, set.Initial());
    }

    [Fact]
    public void The_late_atlas_is_due_only_after_a_new_character()
    {
        var set = new GlyphSet(Array.Empty<int>());
        Assert.False(set.LateChanged);

        set.Request('x');
        set.Request('y');
        Assert.True(set.LateChanged);
        Assert.Equal(new[] { (int)'x', 'y' }, set.TakeLate());
        Assert.False(set.LateChanged);

        // Asking again for known characters is not a reason to rebuild.
        set.Request('x');
        Assert.False(set.LateChanged);

        set.Request('z');
        Assert.True(set.LateChanged);
        // The rebuilt atlas holds every late character, not only the newest.
        Assert.Equal(new[] { (int)'x', 'y', 'z' }, set.TakeLate());
        Assert.False(set.LateChanged);
    }
}
