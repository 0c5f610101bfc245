using System.Numerics;
using Vexil.Engine.Input;

namespace VexilGame.Tests;

/// <summary>A finger held on the screen where <see cref="At"/> says, or lifted while it is null.</summary>
internal sealed class HeldFinger : IInputSource
{
    public Vector2? At;

    public void Poll(InputState input)
    {
        if (At is { } p) input.SetPointer(true, p);
    }
}
