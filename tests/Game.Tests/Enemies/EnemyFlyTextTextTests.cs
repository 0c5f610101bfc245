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

    /// <summary>Damage texts read "-" and the short number; none up to the plain limit is built when it is first asked for.</summary>
    [Fact]
    public void Damage_texts_never_asked_for_before_allocate_nothing_up_to_the_plain_limit()
    {
        _ = VexilEnemy.DamageText(1); // the table is made once, before the measure
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int[] values = [0, 7, 613, 999, VexilEnemy.PlainDamageTextMax];
        var texts = new string[values.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < values.Length; i++) texts[i] = VexilEnemy.DamageText(values[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(values.Select(v => "-" + v.ToString(inv)), texts);
        Assert.Equal("-1.0K", VexilEnemy.DamageText(1001));
        Assert.Equal("-2.5M", VexilEnemy.DamageText(2_500_000));
        Assert.Same(VexilEnemy.DamageText(4321), VexilEnemy.DamageText(4321));
    }
}
