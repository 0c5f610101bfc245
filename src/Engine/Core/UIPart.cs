namespace Vexil.Engine.Core;

/// <summary>
/// Marks the components that make an object part of the UI (rect transforms, graphics, canvases, groups,
/// masks, raycasters): changes to such an object count in <see cref="World.UIVersion"/>.
/// </summary>
internal interface IUIPart
{
}
