using System.Collections;
using System.Reflection;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Finds a step's control on a form by the name of the form's guide accessor (a method, property or field of the
/// form) or, failing that, by a child's name, at run time. The steps use it for the forms they cannot name at
/// compile time; a form that lacks the accessor yields no target, and the step is skipped as undrawable.
/// </summary>
public static class GuideTargets
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The open form of that id, or null.</summary>
    public static UGuiForm? OpenForm(UIFormId id) => GameEntry.UI?.GetUIForm(id);

    /// <summary>The value of the accessor <paramref name="member"/> on <paramref name="form"/> called with <paramref name="args"/>; null when the form has none.</summary>
    public static object? Read(object? form, string member, params object[] args)
    {
        if (form == null) return null;
        var type = form.GetType();
        try
        {
            foreach (var m in type.GetMethods(Members))
            {
                if (m.Name != member || m.GetParameters().Length != args.Length) continue;
                return m.Invoke(form, args.Length == 0 ? null : args);
            }
            if (args.Length == 0)
            {
                if (type.GetProperty(member, Members) is { } p) return p.GetValue(form);
                if (type.GetField(member, Members) is { } f) return f.GetValue(form);
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Error("引导目标读取失败：{0}.{1}：{2}", type.Name, member, e.InnerException?.Message ?? e.Message);
            return null;
        }
        return null;
    }

    /// <summary>The rect transform behind an accessor's value (a rect transform, an object, a component or the first item of a list).</summary>
    public static RectTransform? AsRect(object? value) => value switch
    {
        RectTransform r => r,
        GameObject go => go.GetComponent<RectTransform>(),
        Component c => c.GameObject.GetComponent<RectTransform>(),
        IList { Count: > 0 } list => AsRect(list[0]),
        _ => null,
    };

    /// <summary>Item <paramref name="index"/> of a list-valued accessor as a rect transform.</summary>
    public static RectTransform? Item(object? value, int index) =>
        value is IList list && index >= 0 && index < list.Count ? AsRect(list[index]) : null;

    /// <summary>The control of <paramref name="form"/> reached through <paramref name="member"/>, else the child of that name.</summary>
    public static RectTransform? Find(UGuiForm? form, string member, params object[] args)
    {
        if (form == null) return null;
        var rect = AsRect(Read(form, member, args));
        if (rect != null) return rect;
        return args.Length == 0 ? form.Transform.FindChildByName(member)?.GameObject.GetComponent<RectTransform>() : null;
    }

    /// <summary>The equipment id a cell shows: its component <paramref name="cellType"/> holds the record in <c>m_EquipInfo</c>.</summary>
    public static int EquipIdOf(RectTransform? cell, string cellType)
    {
        if (cell == null) return 0;
        foreach (var c in cell.GameObject.Components)
        {
            if (c.GetType().Name != cellType) continue;
            var info = Read(c, "m_EquipInfo");
            return info is EquipInfo e ? e.EquipId : 0;
        }
        return 0;
    }
}
