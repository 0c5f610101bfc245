using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Procedures;
using Vexil.Engine.Hosting;

namespace Vexil.Engine.Framework;

/// <summary>
/// What a script asks of the running game: the current procedure's class name from the procedure
/// component; forms and widgets through delegates that the form manager supplies.
/// </summary>
public sealed class FrameworkScriptContext : IScriptContext
{
    private readonly World m_World;

    public FrameworkScriptContext(World world)
    {
        m_World = world;
    }

    public Func<string, bool>? FormOpen { get; set; }

    public FindWidget? WidgetFinder { get; set; }

    public delegate bool FindWidget(string name, out Vector2 designPoint);

    public string? CurrentProcedureName =>
        FrameworkRegistry.Of(m_World).Get<ProcedureComponent>()?.CurrentProcedure?.GetType().Name;

    public bool IsFormOpen(string name) => FormOpen?.Invoke(name) ?? false;

    public bool TryFindWidget(string name, out Vector2 designPoint)
    {
        if (WidgetFinder != null) return WidgetFinder(name, out designPoint);
        designPoint = default;
        return false;
    }
}
