/*
 * Checks how TestComponent combines its scene field with an environment variable: either can turn
 * the switch on, but the variable counts only when it is exactly 1, so "yes" leaves it off.
 */
using Vexil.Engine.Core;
using VexilGame.Test;

namespace VexilGame.Tests.Shop.Offers;

/// <summary>The development switch that stands in for a payment service: off unless the scene or the environment turns it on.</summary>
[Collection("GameEntry")]
public class OfferPurchaseSwitchTests
{
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, "0", false)]
    [InlineData(false, "yes", false)]
    [InlineData(false, "1", true)]
    [InlineData(true, null, true)]
    public void The_switch_is_on_only_by_the_scene_field_or_the_variable_set_to_1(bool field, string? variable, bool on)
    {
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block, even when the assert fails.
        string? before = Environment.GetEnvironmentVariable(TestComponent.OfferPurchaseVariable);
        try
        {
            Environment.SetEnvironmentVariable(TestComponent.OfferPurchaseVariable, variable);
            var core = new EngineCore();
            var test = new GameObject(core.World, "Test").AddComponent<TestComponent>();
            test.IsOfferPurchase = field;
            Assert.Equal(on, test.OfferPurchaseOn);
        }
        finally
        {
            Environment.SetEnvironmentVariable(TestComponent.OfferPurchaseVariable, before);
        }
    }
}
