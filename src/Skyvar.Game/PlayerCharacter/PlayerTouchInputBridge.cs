using Skyvar.Engine.UI;

namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The hero's one input adapter: the two on-screen joysticks, touches, the mouse and the melee button. It keeps
/// the laser from firing through interactive widgets and while the interface blocks gameplay.
/// </summary>
[DisallowMultipleComponent]
public sealed class PlayerTouchInputBridge : Behaviour
{
    public const string FixedJoystickObjectName = "Fixed Joystick";
    public const string DynamicJoystickObjectName = "Dynamic Joystick";
    public const string MeleeButtonObjectName = "近战";

    [Designer("摇杆每个轴的绝对值低于此值时视为 0（两个摇杆、两个轴）")] public float joystickVerticalDeadZone = 0.05f;
    [Designer("固定摇杆；为空时按名称 \"Fixed Joystick\" 查找")] public OnScreenJoystick fixedJoystick;
    [Designer("动态摇杆；为空时按名称 \"Dynamic Joystick\" 查找")] public OnScreenJoystick dynamicJoystick;
    [Designer("近战按钮；为空时按名称 \"近战\" 查找")] public Button meleeButton;
    [Designer("近战按钮上记录按下帧的组件；为空时在按钮上获取或添加")] public UiPointerDownRelay meleePointerDownRelay;
    [Designer("局内界面；为空时按类型查找（包括未激活的物体）")] public GameplayUiController gameplayUiController;

    /// <summary>One reusable ray-cast list and pointer record for every bridge of the engine.</summary>
    static readonly EngineLocal<List<RaycastResult>> uiRaycastResults = new(() => new List<RaycastResult>(16));
    static readonly EngineLocal<PointerEventData> uiRaycastPointer = new();

    /// <summary>The bridge on the owner's object, added when missing; none without an owner.</summary>
    public static PlayerTouchInputBridge GetOrCreate(Component owner)
    {
        if (!owner.IsAlive() || owner.gameObject == null) return null;
        return owner.gameObject.GetOrAddComponent<PlayerTouchInputBridge>();
    }

    protected override void Awake() => CacheReferences();

    // ----- public queries -----

    /// <summary>The laser's fire trigger.</summary>
    public bool IsFirePressed()
    {
        CacheReferences();
        if (IsGameplayInputBlockedCached()) return false;
        if (meleePointerDownRelay.IsAlive() && meleePointerDownRelay.HasRecentPress()) return false;
        if (HasAnyPressedTouch()) return TryGetActiveFireTouch(out _);
        return Input.mousePresent && Input.GetMouseButton(0) && !IsMousePointerOverBlockingUi();
    }

    /// <summary>The pointer for the aim: the fire touch, else the mouse (pressed or not), else none.</summary>
    public bool TryGetAimScreenPosition(out Vector2 screenPosition)
    {
        CacheReferences();
        if (TryGetActiveFireTouch(out var touch))
        {
            screenPosition = touch.position;
            return true;
        }
        if (Input.mousePresent)
        {
            var m = Input.mousePosition;
            screenPosition = new Vector2(m.x, m.y);
            return true;
        }
        screenPosition = Vector2.zero;
        return false;
    }

    /// <summary>The fixed joystick, then the dynamic one, else the keyboard vector (scaled to length 1 when longer).</summary>
    public Vector2 ResolveMoveInput(Vector2 keyboardVector)
    {
        CacheReferences();
        if (TryGetJoystickDirection(fixedJoystick, out var v)) return v;
        if (TryGetJoystickDirection(dynamicJoystick, out v)) return v;
        return keyboardVector.sqrMagnitude > 1f ? keyboardVector.normalized : keyboardVector;
    }

    /// <summary>The vertical part of <see cref="ResolveMoveInput"/> with no horizontal keyboard input.</summary>
    public float ResolveVerticalInput(float keyboardVertical) => ResolveMoveInput(new Vector2(0f, keyboardVertical)).y;

    /// <summary>The melee button's trigger: the press is used up whether or not the interface blocks it.</summary>
    public bool ConsumeMeleePressedThisFrame()
    {
        CacheReferences();
        if (!meleePointerDownRelay.IsAlive()) return false;
        if (!meleePointerDownRelay.ConsumeRecentPress()) return false;
        return !IsGameplayInputBlockedCached();
    }

    /// <summary>The in-run interface's block (pause, confirmation, results); false without an interface.</summary>
    public bool IsGameplayInputBlocked()
    {
        CacheReferences();
        return IsGameplayInputBlockedCached();
    }

    bool IsGameplayInputBlockedCached() => gameplayUiController.IsAlive() && gameplayUiController.IsGameplayInputBlocked;

    // ----- references -----

    /// <summary>Each empty reference is looked up again, so a missing one is searched for on every query.</summary>
    void CacheReferences()
    {
        if (!gameplayUiController.IsAlive()) gameplayUiController = Object.FindObjectOfType<GameplayUiController>(true);
        if (!fixedJoystick.IsAlive()) fixedJoystick = FindNamedJoystick(FixedJoystickObjectName);
        if (!dynamicJoystick.IsAlive()) dynamicJoystick = FindNamedJoystick(DynamicJoystickObjectName);
        if (!meleeButton.IsAlive()) meleeButton = FindNamedMeleeButton();
        if (meleeButton.IsAlive() && !meleePointerDownRelay.IsAlive())
            meleePointerDownRelay = meleeButton.gameObject.GetOrAddComponent<UiPointerDownRelay>();
    }

    /// <summary>The first joystick named exactly so; else the first joystick of any name; else none.</summary>
    static OnScreenJoystick FindNamedJoystick(string objectName)
    {
        var named = SceneQuery.FindByName(objectName, true);
        var j = named?.GetComponent<OnScreenJoystick>();
        if (j != null) return j;
        if (named != null)
        {
            // Another object of that name came first; look through the joysticks themselves.
            foreach (var candidate in Object.FindObjectsOfType<OnScreenJoystick>(true))
                if (string.Equals(candidate.gameObject.name, objectName, StringComparison.Ordinal)) return candidate;
        }
        return Object.FindObjectOfType<OnScreenJoystick>(true);
    }

    static Button FindNamedMeleeButton()
    {
        var named = SceneQuery.FindByName(MeleeButtonObjectName, true);
        if (named == null) return null;
        var b = named.GetComponent<Button>();
        if (b != null) return b;
        foreach (var candidate in Object.FindObjectsOfType<Button>(true))
            if (string.Equals(candidate.gameObject.name, MeleeButtonObjectName, StringComparison.Ordinal)) return candidate;
        return null;
    }

    // ----- joysticks -----

    bool TryGetJoystickDirection(OnScreenJoystick joystick, out Vector2 direction)
    {
        direction = Vector2.zero;
        if (!joystick.IsAlive() || !joystick.isActiveAndEnabled) return false;
        var v = new Vector2(joystick.Horizontal, joystick.Vertical);
        if (v.sqrMagnitude > 1f) v = v.normalized;
        float dz = joystickVerticalDeadZone;
        if (MathF.Abs(v.x) < dz) v.x = 0f;
        if (MathF.Abs(v.y) < dz) v.y = 0f;
        if (v.x == 0f && v.y == 0f) return false;
        direction = v;
        return true;
    }

    // ----- touches and the pointer over the interface -----

    static bool IsPressed(TouchPhase phase) => phase == TouchPhase.Began || phase == TouchPhase.Moved || phase == TouchPhase.Stationary;

    static bool HasAnyPressedTouch()
    {
        if (!Input.touchSupported) return false;
        for (int i = 0, n = Input.touchCount; i < n; i++)
            if (IsPressed(Input.GetTouch(i).phase)) return true;
        return false;
    }

    /// <summary>The first pressed touch that is not over a blocking widget.</summary>
    static bool TryGetActiveFireTouch(out Touch touch)
    {
        if (Input.touchSupported)
        {
            for (int i = 0, n = Input.touchCount; i < n; i++)
            {
                var t = Input.GetTouch(i);
                if (!IsPressed(t.phase) || IsScreenPositionBlockedByUi(t.position)) continue;
                touch = t;
                return true;
            }
        }
        touch = default;
        return false;
    }

    static bool IsMousePointerOverBlockingUi()
    {
        var m = Input.mousePosition;
        return IsScreenPositionBlockedByUi(new Vector2(m.x, m.y));
    }

    /// <summary>True when fire at that position would go through the interface.</summary>
    internal static bool ShouldBlockFireForUi(Vector2 screenPosition) => IsScreenPositionBlockedByUi(screenPosition);

    /// <summary>
    /// Blocked when a widget under the position is, or sits under, a selectable, a joystick or the melee relay.
    /// Plain images and panels do not block. Without an event system nothing is blocked.
    /// </summary>
    static bool IsScreenPositionBlockedByUi(Vector2 screenPosition)
    {
        var eventSystem = EventSystem.current;
        if (eventSystem == null) return false;
        var results = uiRaycastResults.Value;
        var pointer = uiRaycastPointer.Value;
        if (pointer == null || !ReferenceEquals(pointer.currentEventSystem, eventSystem))
            uiRaycastPointer.Value = pointer = new PointerEventData(eventSystem);
        pointer.position = screenPosition;
        results.Clear();
        eventSystem.RaycastAll(pointer, results);
        bool blocked = false;
        for (int i = 0; i < results.Count && !blocked; i++)
            blocked = IsBlockingWidget(results[i].gameObject);
        results.Clear();
        return blocked;
    }

    static bool IsBlockingWidget(GameObject hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<IInteractiveWidget>() != null) return true; // selectables, joysticks, the debug window
            if (go.GetComponent<UiPointerDownRelay>() != null) return true;
        }
        return false;
    }
}
