using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// Draws the virtual joystick of touch controls: the base where the finger went down and the knob at the
/// deflection. It fades in while the joystick is active and never takes the pointer itself.
/// </summary>
public class JoystickMobile : Component
{
    /// <summary>The stick knob.</summary>
    public RectTransform? pin;
    public CanvasGroup? canvas;
    public RectTransform? rect;

    protected override void Awake()
    {
        canvas = GetComponent<CanvasGroup>();
        rect = GetComponent<RectTransform>();
        pin ??= Transform.Find("Pin")?.Owner.GetComponent<RectTransform>();
        if (canvas != null)
        {
            canvas.alpha = 0f;
            canvas.blocks_raycasts = false;
        }
    }

    protected override void Update()
    {
        var mouse = PlayerControlsMouse.Get();
        var active = mouse != null && mouse.IsJoystickActive() && !IsFirstPlayerBuildMode();
        if (canvas != null)
            canvas.alpha = MathX.MoveTowards(canvas.alpha, active ? 1f : 0f, 4f * Time.DeltaTime);
        if (mouse == null || rect == null) return;

        var root = rect.Canvas;
        if (root != null && root.ScreenToCanvas(new Vector2(mouse.joystick_pos.X, mouse.joystick_pos.Y), out var cp))
            rect.SetCanvasPosition(cp);
        if (pin != null)
        {
            var d = mouse.GetJoystickDir();
            pin.anchored_position = d * 50f;
        }
    }

    private static bool IsFirstPlayerBuildMode() => PlayerUI.GetFirst()?.IsBuildMode() ?? false;
}
