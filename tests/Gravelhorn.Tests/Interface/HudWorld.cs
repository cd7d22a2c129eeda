using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Gravelhorn.Tests.Player;
using Gravelhorn.Tests.Spine;

namespace Gravelhorn.Tests.Interface;

/// <summary>
/// The player test scene with its interface, driven through the pointer as a player would: one pointer for the
/// interface and the world (the interface snapshot and the input snapshot move together), pixels with y up.
/// Saves stay in memory.
/// </summary>
public sealed class HudWorld : IDisposable
{
    public const float Dt = PlayerWorld.Dt;
    public PlayerWorld W { get; }
    public MemorySaves Saves { get; } = new();
    private bool _held;
    private Vector2 _pos = new(640, 360);

    public HudWorld(bool touch = true, string scene = "PlayerTest")
    {
        W = new PlayerWorld(touch, scene);
        PlayerData.Storage = Saves;
        Frames(10);
    }

    public TestHost Host => W.Host;
    public PlayerCharacter Player => W.Player;
    public PlayerCharacterInventory Inv => Player.GetComponent<PlayerCharacterInventory>()!;
    public InventoryData Main => Inv.InventoryData;
    public InventoryData Equip => Inv.EquipData;
    public InventoryPanel Bar => InventoryPanel.Get(0)!;
    public EquipPanel Gear => EquipPanel.Get(0)!;
    public TheUI UI => TheUI.Get()!;
    public TheGame Game => TheGame.Get()!;

    public void Frames(int n) => W.Frames(n);

    /// <summary>A key pressed for one frame and let go for one.</summary>
    public void Key(KeyCode k) { Input.Simulated.keys_held.Add(k); Frames(1); Input.Simulated.keys_held.Remove(k); Frames(1); }
    public void Seconds(float s) => W.Seconds(s);

    public static ItemData Def(string id) => ItemData.Get(id) ?? throw new InvalidOperationException("no item " + id);

    public void Put(InventoryData inv, int slot, string item, int quantity, float? durability = null)
    {
        var d = Def(item);
        inv.AddItemAt(d.id, slot, quantity, durability ?? d.durability, UniqueID.GenerateUniqueID(11, 17));
    }

    /// <summary>The middle of an element on the screen (pixels, y up).</summary>
    public static Vector2 Centre(Component c)
    {
        var rt = c.Owner.GetComponent<RectTransform>()!;
        Span<Vector2> k = stackalloc Vector2[4];
        if (!rt.GetScreenCorners(k)) throw new InvalidOperationException(c + " is not on the screen");
        return (k[0] + k[2]) * 0.5f;
    }

    /// <summary>Where a world point shows (pixels, y up).</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = W.ScreenOf(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    public void Move(Vector2 p)
    {
        _pos = p;
        Input.Simulated.mouse_position = new Vector2(p.X, Screen.Height - p.Y);
        Input.Simulated.mouse_held[0] = _held;
        UIInput.Set(p, _held);
    }

    public void Down(Vector2 p) { _held = true; Move(p); Frames(1); }
    public void Up(Vector2 p) { _held = false; Move(p); Frames(1); }

    /// <summary>A press and release one frame apart, then a pause long enough that the next tap is no double click.</summary>
    public void Tap(Vector2 p, bool pause = true)
    {
        Down(p);
        Up(p);
        if (pause) Seconds(0.35f);
    }

    public void Tap(Component c, bool pause = true) => Tap(Centre(c), pause);

    /// <summary>Presses on a point, moves out in steps, releases at the end.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Down(from);
        for (int i = 1; i <= 6; i++) { Move(Vector2.Lerp(from, to, i / 6f)); Frames(1); }
        Up(to);
    }

    public ItemSlot Slot(int i) => Bar.GetSlotByIndex(i)!;
    public ItemSlot GearSlot(EquipSlot e) => Gear.GetSlotByIndex((int)e)!;

    public void Dispose()
    {
        UIInput.Set(_pos, false);
        W.Dispose();
    }
}
