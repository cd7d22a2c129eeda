using System.Numerics;

namespace Gravelhorn.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The pointer as the interface sees it, filled once per frame by the front end (from
/// <see cref="GameLoop.InputPoll"/>) and read by the interface's event dispatch after the updates. Positions
/// are pixels with the origin at the bottom-left of the window and y up (the game's screen convention):
/// the front end flips raylib's y (height − y). Tests fill it the same way.
/// </summary>
public static class UIInput
{
    private static readonly bool[] _held = new bool[3];
    private static readonly bool[] _pressed = new bool[3];
    private static readonly bool[] _released = new bool[3];

    /// <summary>Pointer position in pixels, y up.</summary>
    public static Vector2 Position { get; private set; }
    /// <summary>False while there is no pointer (no mouse, or a touch screen without a finger): nothing is hovered.</summary>
    public static bool HasPointer { get; private set; } = true;
    /// <summary>Vertical wheel this frame, in notches (positive away from the user).</summary>
    public static float Wheel { get; private set; }
    /// <summary>Counts the snapshots; the dispatch handles each snapshot's button edges once.</summary>
    public static long Version { get; private set; }

    public static bool IsHeld(PointerButton b) => _held[(int)b];
    /// <summary>Went down in this snapshot.</summary>
    public static bool WasPressed(PointerButton b) => _pressed[(int)b];
    /// <summary>Went up in this snapshot.</summary>
    public static bool WasReleased(PointerButton b) => _released[(int)b];

    /// <summary>
    /// The snapshot of this frame from the held state of the buttons; went-down and went-up are derived
    /// from the previous snapshot.
    /// </summary>
    public static void Set(Vector2 position, bool left, bool right = false, bool middle = false, float wheel = 0f, bool hasPointer = true)
    {
        Span<bool> now = stackalloc bool[] { left, right, middle };
        for (int i = 0; i < 3; i++)
        {
            _pressed[i] = now[i] && !_held[i];
            _released[i] = !now[i] && _held[i];
            _held[i] = now[i];
        }
        Commit(position, wheel, hasPointer);
    }

    /// <summary>
    /// The snapshot with explicit edges, for a front end that reads them from the platform: a press and a
    /// release within one frame (a quick tap) is <c>pressed</c> and <c>released</c> with <c>held</c> false.
    /// </summary>
    public static void SetButton(PointerButton b, bool held, bool pressed, bool released)
    {
        _held[(int)b] = held; _pressed[(int)b] = pressed; _released[(int)b] = released;
    }

    /// <summary>Ends a snapshot made with <see cref="SetButton"/>.</summary>
    public static void Commit(Vector2 position, float wheel = 0f, bool hasPointer = true)
    {
        Position = position;
        Wheel = float.IsFinite(wheel) ? wheel : 0f;
        HasPointer = hasPointer;
        Version++;
    }

    /// <summary>No buttons, pointer at the origin: a clean slate for tests.</summary>
    public static void Reset()
    {
        Array.Clear(_held); Array.Clear(_pressed); Array.Clear(_released);
        Position = Vector2.Zero; Wheel = 0f; HasPointer = true; Version++;
    }
}
