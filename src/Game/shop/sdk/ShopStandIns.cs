namespace VexilGame;

/// <summary>The offer panels of the menu; stand-in that shows nothing.</summary>
public sealed class InPurchasingForm : UGuiForm, ISubPanelForm
{
    public bool IsOpenPanel() => false;
}
