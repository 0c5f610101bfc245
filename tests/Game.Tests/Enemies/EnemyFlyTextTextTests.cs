namespace VexilGame.Tests.Enemies;

/// <summary>The enemies' heal text is made once per healed amount, so a heal over time builds no string per tick.</summary>
public class EnemyFlyTextTextTests
{
    [Theory]
    [InlineData(7, "<color=#1FFF4AFF>+7</color>")]
    [InlineData(1500, "<color=#1FFF4AFF>+1.5K</color>")]
    public void A_heal_text_reads_as_the_coloured_short_number_and_is_reused(int addHp, string expected)
    {
        string first = VexilEnemy.HealText(addHp);
        Assert.Equal(expected, first);
        Assert.Same(first, VexilEnemy.HealText(addHp));
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) VexilEnemy.HealText(addHp);
        }));
    }
}
