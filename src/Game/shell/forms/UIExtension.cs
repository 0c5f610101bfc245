/*
 * Translates form ids into the asset names that the UI component works with. Each id overload
 * reads the form's table row, builds the asset path from it and asks the component or one named
 * group; an id without a row gives null or false. The UIFormId overloads cast and forward to the
 * int ones, apart from CloseUIForm, which goes through GetUIForm. The SmoothValue iterators are
 * separate helpers that a caller steps to animate a slider or an image fill.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Opens, finds, tests and closes forms by form id through the UI-form table.</summary>
public static class UIExtension
{
    public const int UIFormPriority = 50;

    /// <summary>
    /// Null for an id that is not in the table; the callers test for it before using the row.
    /// </summary>
    private static DRUIForm? Row(int uiFormId) =>
        DataTableExtension.GetRow<DRUIForm>(uiFormId);

    public static int? OpenUIForm(this UIComponent uiComponent, UIFormId uiFormId, object? userData = null) =>
        uiComponent.OpenUIForm((int)uiFormId, userData);

    /// <summary>Opens the form of the id; none when it has no row, or when a single-instance form is already open or loading.</summary>
    public static int? OpenUIForm(this UIComponent uiComponent, int uiFormId, object? userData = null)
    {
        var row = Row(uiFormId);
        if (row == null)
        {
            Log.Warning("Can not load UI form '{0}' from data table.", uiFormId);
            return null;
        }
        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (!row.AllowMultiInstance)
        {
            // Loading is tested as well as open, because a second request made while the asset
            // still loads would otherwise create a second instance.
            if (uiComponent.IsLoadingUIForm(assetName)) return null;
            if (uiComponent.HasUIForm(assetName)) return null;
        }
        return uiComponent.OpenUIForm(assetName, row.UIGroupName, UIFormPriority, row.PauseCoveredUIForm, userData);
    }

    public static void CloseUIForm(this UIComponent uiComponent, UGuiForm uiForm) => uiComponent.CloseUIForm(uiForm.UIForm);

    /// <summary>
    /// Closes the one form that GetUIForm returns for the id, and does nothing when there is none.
    /// </summary>
    public static void CloseUIForm(this UIComponent uiComponent, UIFormId uiFormId)
    {
        var form = uiComponent.GetUIForm(uiFormId);
        if (form != null) uiComponent.CloseUIForm(form.UIForm);
    }

    public static bool HasUIForm(this UIComponent uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        uiComponent.HasUIForm((int)uiFormId, uiGroupName);

    /// <summary>
    /// With no group name the whole component is searched. A named group that does not exist counts
    /// as not having the form.
    /// </summary>
    public static bool HasUIForm(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null)
    {
        var row = Row(uiFormId);
        if (row == null) return false;
        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (string.IsNullOrEmpty(uiGroupName)) return uiComponent.HasUIForm(assetName);
        var group = uiComponent.GetUIGroup(uiGroupName);
        return group != null && group.HasUIForm(assetName);
    }

    public static UGuiForm? GetUIForm(this UIComponent uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        uiComponent.GetUIForm((int)uiFormId, uiGroupName);

    public static UGuiForm? GetUIForm(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null)
    {
        var row = Row(uiFormId);
        if (row == null) return null;
        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        UIForm? form;
        if (string.IsNullOrEmpty(uiGroupName)) form = uiComponent.GetUIForm(assetName);
        else form = uiComponent.GetUIGroup(uiGroupName)?.GetUIForm(assetName);
        // The cast gives null for a form whose logic is not a UGuiForm, so HasUIForm can be true
        // where this returns null.
        return form?.Logic as UGuiForm;
    }

    /// <summary>Every loaded form whose logic is visible, in the form manager's order.</summary>
    public static List<UGuiForm> GetAllShowForms(this UIComponent uiComponent)
    {
        var result = new List<UGuiForm>();
        foreach (var form in uiComponent.GetAllLoadedUIForms())
        {
            if (form.Logic is UGuiForm g && g.Visible) result.Add(g);
        }
        return result;
    }

    /// <summary>Moves a slider's value to the target over the duration, one step per call; returns false when done.</summary>
    public static IEnumerator<bool> SmoothValue(this UIComponent uiComponent, Slider slider, float value, float duration)
    {
        float time = 0f;
        // Iterator code runs only when stepped, so the starting value is the slider's value at the
        // first step and not at the call.
        float origin = slider.Value;
        while (time < duration)
        {
            time += Time.DeltaTime;
            // From 0.2 to 1.0 over 2 seconds, a first step of 0.5 seconds gives 0.2 + 0.8 * 0.25 =
            // 0.4. The clamp stops a long last frame from overshooting.
            slider.Value = origin + (value - origin) * Math.Clamp(time / duration, 0f, 1f);
            yield return true;
        }
        // Lands on the exact target without rounding error, and is the only assignment when the
        // duration is zero or negative.
        slider.Value = value;
    }

    /// <summary>
    /// Works like the slider version, but on the image's fill amount.
    /// </summary>
    public static IEnumerator<bool> SmoothValue(this UIComponent uiComponent, Image image, float value, float duration)
    {
        float time = 0f;
        float origin = image.FillAmount;
        while (time < duration)
        {
            time += Time.DeltaTime;
            image.FillAmount = origin + (value - origin) * Math.Clamp(time / duration, 0f, 1f);
            yield return true;
        }
        // Also covers a zero duration, where the loop body does not run and the fill jumps on the
        // first step.
        image.FillAmount = value;
    }
}
