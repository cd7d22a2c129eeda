using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// A window of the interface that fades in and out through the group transparency on its object. Hidden, it
/// deactivates its object once the fade has run out, so that it stops updating; showing it activates it again.
/// A panel always starts hidden, whatever its authored state; subclasses show themselves where they must.
/// </summary>
public class UIPanel : Component
{
    /// <summary>Opacity units per second; below 0.01 the panel shows and hides at once.</summary>
    public float display_speed = 4f;
    public CanvasGroup? canvas_group;
    public bool visible;

    public event Action? onShow;
    public event Action? onHide;

    protected override void Awake()
    {
        canvas_group = GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        canvas_group.alpha = 0f;
        visible = false;
    }

    protected override void Update() => UpdateFade();

    /// <summary>One frame of the fade; the hidden panel's object is switched off when it has faded out.</summary>
    protected void UpdateFade()
    {
        if (canvas_group == null) return;
        var speed = visible ? display_speed : -display_speed;
        canvas_group.alpha = Math.Clamp(canvas_group.alpha + speed * Time.DeltaTime, 0f, 1f);
        if (canvas_group.alpha < 0.01f && !visible) AfterHide();
    }

    public virtual void Toggle(bool instant = false)
    {
        if (IsVisible()) Hide(instant); else Show(instant);
    }

    public virtual void Show(bool instant = false)
    {
        visible = true;
        Owner.SetActive(true);
        if (canvas_group != null && (instant || display_speed < 0.01f)) canvas_group.alpha = 1f;
        onShow?.Invoke();
    }

    public virtual void Hide(bool instant = false)
    {
        visible = false;
        if (canvas_group != null && (instant || display_speed < 0.01f)) canvas_group.alpha = 0f;
        onHide?.Invoke();
    }

    public void SetVisible(bool visi)
    {
        if (visi && !visible) Show();
        else if (!visi && visible) Hide();
    }

    public virtual void AfterHide() => Owner.SetActive(false);

    public bool IsVisible() => visible;
    public bool IsFullyVisible() => visible && GetAlpha() > 0.99f;
    public bool IsFullyHidden() => !visible && !Owner.ActiveSelf;
    public float GetAlpha() => canvas_group?.Alpha ?? 0f;
}
