namespace Zumvo.Engine;

/// <summary>
/// Base of the pointer-driven widgets: tracks hover and press, and shows Normal, Highlighted (pointer over),
/// Pressed (held down while over) or Disabled (not <see cref="IsInteractable"/>) on <see cref="TargetGraphic"/>.
/// Colour tints fade over <see cref="ColorBlock.FadeDuration"/> of real time (<see cref="GameTime.UnscaledDeltaTime"/>),
/// so menus react while the game is paused. The target's own colour is the base the tint multiplies; a colour
/// written by someone else (a tween, app code) becomes the new base. Subclasses overriding <see cref="Update"/>
/// call the base.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? tinted;
    private Color baseColor;
    private Color written;
    private Color fadeFrom;
    private Color fadeTo;
    private float fadeElapsed;
    private float fadeLength;
    private bool fading;
    private ISpriteSwapTarget? swapped;
    private Sprite? baseSprite;
    private Sprite? writtenSprite;
    private SelectableState state;
    private bool shown;

    /// <summary>Whether the widget reacts to the pointer (see also <see cref="IsInteractable"/>).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>How the state is shown.</summary>
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic that shows the state; when none is set, the first graphic on this object is taken.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>State tints for <see cref="SelectableTransition.ColorTint"/>.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>State sprites for <see cref="SelectableTransition.SpriteSwap"/>.</summary>
    public SpriteState SpriteState { get; set; }

    /// <summary>The state shown now (as of the last pointer event or frame).</summary>
    public SelectableState CurrentState => state;

    /// <summary>True while the pointer is over this object or one of its children.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>True between this object's pointer down and pointer up.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>True when <see cref="Interactable"/> and no enabled canvas group at or above this object is non-interactable.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var node = GameObject; node is not null; node = node.Parent)
        {
            if (node.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        }
        return true;
    }

    /// <summary>Marks the pointer as held on this object and shows it.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        Refresh(instant: false);
    }

    /// <summary>Marks the pointer as no longer held on this object and shows it.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        Refresh(instant: false);
    }

    /// <summary>Marks the pointer as over this object and shows it.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Refresh(instant: false);
    }

    /// <summary>Marks the pointer as off this object and shows it.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Refresh(instant: false);
    }

    protected override void OnEnable()
    {
        shown = false;
        Refresh(instant: true);
    }

    protected override void OnDisable()
    {
        IsPointerInside = IsPointerDown = false;
        Unbind();
        shown = false;
    }

    /// <summary>A copied target graphic starts from its own colour and sprite, not the source's state tint or sprite.</summary>
    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        var s = (Selectable)source;
        if (s.tinted is { Destroyed: false } t && t.Color == s.written && map.Remap(t) is { } tintCopy && tintCopy != t)
        {
            tintCopy.Color = s.baseColor;
        }
        if (s.swapped is Component { Destroyed: false } swap && s.swapped.Sprite == s.writtenSprite
            && map.Remap(swap) is ISpriteSwapTarget swapCopy && swapCopy != s.swapped)
        {
            swapCopy.Sprite = s.baseSprite;
        }
    }

    protected override void Update()
    {
        Refresh(instant: false);
        if (!fading || tinted is null) return;
        fadeElapsed += Time.UnscaledDeltaTime;
        var t = fadeLength <= 0 ? 1f : UiMath.Clamp01(fadeElapsed / fadeLength);
        Write(UiMath.Lerp(fadeFrom, fadeTo, t));
        if (t >= 1f) fading = false;
    }

    private SelectableState Evaluate()
    {
        if (!IsInteractable()) return SelectableState.Disabled;
        if (IsPointerInside) return IsPointerDown ? SelectableState.Pressed : SelectableState.Highlighted;
        return SelectableState.Normal;
    }

    /// <summary>Picks up a changed state, target or outside colour and starts showing it.</summary>
    private void Refresh(bool instant)
    {
        var next = Evaluate();
        if (TargetGraphic is null or { Destroyed: true } && Transition != SelectableTransition.None) TargetGraphic = GetComponent<Graphic>();
        var graphic = TargetGraphic is { Destroyed: false } g ? g : null;

        var wantTint = Transition == SelectableTransition.ColorTint ? graphic : null;
        if (wantTint != tinted)
        {
            RestoreColor();
            tinted = wantTint;
            if (tinted is not null) baseColor = written = tinted.Color;
            instant = true;
        }
        if (tinted is not null && tinted.Color != written)
        {
            baseColor = written = tinted.Color;
            instant = true;
        }

        var wantSwap = Transition == SelectableTransition.SpriteSwap ? graphic as ISpriteSwapTarget : null;
        if (wantSwap != swapped)
        {
            RestoreSprite();
            swapped = wantSwap;
            if (swapped is not null) baseSprite = writtenSprite = swapped.Sprite;
            instant = true;
        }
        if (swapped is not null && swapped.Sprite != writtenSprite)
        {
            baseSprite = writtenSprite = swapped.Sprite;
            instant = true;
        }

        if (next == state && shown && !instant) return;
        state = next;
        shown = true;
        if (tinted is not null)
        {
            fadeFrom = tinted.Color;
            fadeTo = UiMath.Multiply(baseColor, Colors.For(state));
            fadeElapsed = 0;
            fadeLength = instant ? 0 : Colors.FadeDuration;
            fading = fadeLength > 0;
            if (!fading) Write(fadeTo);
        }
        if (swapped is not null)
        {
            writtenSprite = SpriteState.For(state) ?? baseSprite;
            swapped.Sprite = writtenSprite;
        }
    }

    private void Write(Color c)
    {
        if (tinted is null) return;
        tinted.Color = c;
        written = c;
    }

    private void Unbind()
    {
        RestoreColor();
        RestoreSprite();
        tinted = null;
        swapped = null;
        fading = false;
    }

    private void RestoreColor()
    {
        if (tinted is { Destroyed: false } && tinted.Color == written) tinted.Color = baseColor;
        fading = false;
    }

    private void RestoreSprite()
    {
        if (swapped is not null && swapped.Sprite == writtenSprite) swapped.Sprite = baseSprite;
    }
}
