namespace Skyvar.Engine.UI;

/// <summary>The tints of a selectable's states, and how fast it fades between them (real time).</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of every widget the pointer works: buttons, toggles, sliders. It tracks hover, press and selection, tints
/// its target graphic by state, and is interactable only while <see cref="interactable"/> is set and every canvas
/// group above it allows interaction. Its object counts as an interactive widget for the pointer-over test.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IInteractiveWidget
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool interactableField = true;
    Graphic targetGraphicField;
    public Transition transition = Transition.ColorTint;
    /// <summary>
    /// Editing a colour here does not repaint by itself: RefreshState reads the block only when the
    /// state changes or shownState has been reset.
    /// </summary>
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }
    /// <summary>
    /// The state last handled by RefreshState. The value -1 matches no member, so resetting to it
    /// makes the next refresh of an active widget go past the equality check.
    /// </summary>
    SelectionState shownState = (SelectionState)(-1);

    public bool interactable
    {
        get => interactableField;
        set
        {
            if (interactableField == value) return;
            interactableField = value;
            // The field is already false here, so a refresh set off by the deselection reads
            // Disabled instead of passing through Normal.
            if (!value && hasSelection) EventSystem.current?.SetSelectedGameObject(null);
            RefreshState(false);
        }
    }

    /// <summary>The graphic the transition tints; when unset at creation, the graphic on this object.</summary>
    public Graphic targetGraphic
    {
        get => targetGraphicField;
        set { targetGraphicField = value; shownState = (SelectionState)(-1); RefreshState(true); }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactableField && CanvasGroup.AllowsInteraction(gameObject);

    /// <summary>
    /// The order of the tests is the priority. A selected widget under the pointer reads Pressed
    /// while held, then Selected after release, not Highlighted, because selection outranks hover.
    /// </summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        // A graphic assigned earlier is kept; the lookup only fills a gap.
        if (targetGraphicField == null) targetGraphicField = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        engine.Ui.Register(this);
        shownState = (SelectionState)(-1);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        engine.Ui.Unregister(this);
        var es = EventSystem.current;
        // Clears the selection only if this object holds it, so disabling one widget does not
        // deselect another.
        if (es != null && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
        // Cleared by hand, so a widget disabled in mid-press does not come back showing Pressed.
        isPointerInside = isPointerDown = hasSelection = false;
        shownState = (SelectionState)(-1);
        // Takes the state's tint off the graphic at once; OnEnable puts the right one back, also
        // without a fade.
        if (targetGraphicField.IsAlive() && transition == Transition.ColorTint) targetGraphicField.CrossFadeColor(Color.white, 0f, true, true);
    }

    /// <summary>Re-reads the state (canvas groups may have changed) and starts the tint for it; the system calls it each frame.</summary>
    internal void RefreshState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var state = currentSelectionState;
        if (state == shownState) return;
        // Recorded before the transition check, so states are tracked under None too. Switching to
        // ColorTint later shows nothing until the next state change or reset.
        shownState = state;
        if (transition != Transition.ColorTint || !targetGraphicField.IsAlive()) return;
        Color tint = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        targetGraphicField.CrossFadeColor(tint * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) (eventData.currentEventSystem ?? EventSystem.current)?.SetSelectedGameObject(gameObject, eventData);
        // Set even when not interactable: the state still reads Disabled, but turns to Pressed if
        // interaction is allowed while the button is held.
        isPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Releasing another button must not end a left press.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Tracked while disabled as well, so a widget that becomes interactable under a resting
        // pointer can show Highlighted without a new enter event.
        isPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        RefreshState(false);
    }

    /// <summary>
    /// Copies settings only; hover, press and selection belong to the source's own interaction. The
    /// graphic goes through Remap because it is a reference to another component.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Selectable)source;
        interactableField = s.interactableField;
        targetGraphicField = ctx.Remap(s.targetGraphicField);
        transition = s.transition;
        colors = s.colors;
    }
}

/// <summary>Runs its <see cref="onClick"/> listeners when a left press is released over it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>
    /// What a click does, for the other ways a player presses a button (a key): the listeners run only while the
    /// button is active, enabled and interactable. True when they ran.
    /// </summary>
    public bool Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch that a click flips; its <see cref="graphic"/> shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOnField = true;
    Graphic graphicField;

    public UiEvent<bool> onValueChanged { get; } = new();

    public Graphic graphic
    {
        get => graphicField;
        set { graphicField = value; ShowGraphic(); }
    }

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Setting the current value does nothing and notifies nobody: isOn = true on a new toggle,
    /// which starts on, raises no event. The field and graphic are updated before the listeners
    /// run, so they read the new value.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (isOnField == value) return;
        isOnField = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        // Hides by alpha with a zero-length fade, leaving the graphic's object active.
        if (graphicField.IsAlive()) graphicField.CrossFadeAlpha(isOnField ? 1f : 0f, 0f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // CopyFrom writes the fields without touching the graphic, so enabling brings its alpha
        // into line with the value.
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Goes through the property, so a click notifies listeners.
        isOn = !isOnField;
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Toggle)source;
        isOnField = s.isOnField;
        graphicField = ctx.Remap(s.graphicField);
    }
}
