using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Ends a guide step when its game button is tapped. It sits next to the button and hears the same tap after
/// the button's own listeners, so it still runs when those listeners unbind themselves while handling the tap
/// (a talent cell does), and it hears a tap on a toggle that is already on, which changes nothing. A disabled
/// button's or control's tap does nothing here either.
/// </summary>
public sealed class GuideClickHook : Vexil.Engine.Core.Component, IPointerClickHandler
{
    public Action? Action;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GameObject.GetComponent<CommonButton>() is { IsEnabled: false }) return;
        if (GameObject.GetComponent<Selectable>() is { } control && !control.IsInteractable()) return;
        Action?.Invoke();
    }
}
