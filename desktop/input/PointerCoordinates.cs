using System.Numerics;

namespace Versefold.Desktop.Input;

/// <summary>Window pixels (origin top-left, y down) to the engine's pointer space (origin bottom-left, y up).</summary>
public static class PointerCoordinates
{
    public static Vector2 FromWindow(float x, float y, int windowHeight) => new(x, windowHeight - y);
}
