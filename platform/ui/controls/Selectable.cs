using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// The base of controls the player presses: interactability (its own flag and the canvas groups
/// above it), and the normal, hover, pressed and disabled tints of its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;

    /// <summary>The control's own switch; see <see cref="IsInteractable"/> for the whole answer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the control's state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic.IsAlive() ? _targetGraphic : _targetGraphic = SceneObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public DrawColor NormalTint { get; set; } = DrawColor.White;

    public DrawColor HoverTint { get; set; } = new(0xF0, 0xF0, 0xF0, 255);

    public DrawColor PressedTint { get; set; } = new(0xC8, 0xC8, 0xC8, 255);

    public DrawColor DisabledTint { get; set; } = new(0xC8, 0xC8, 0xC8, 0x80);

    /// <summary>The pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>The pointer went down on the control and has not come up yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when the control's flag is on and no canvas group above it turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !Enabled || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled)
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    protected override void LateUpdate()
    {
        var graphic = TargetGraphic;
        if (graphic == null)
        {
            return;
        }

        graphic.Tint = !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        var graphic = TargetGraphic;
        if (graphic != null)
        {
            graphic.Tint = NormalTint;
        }
    }
}
