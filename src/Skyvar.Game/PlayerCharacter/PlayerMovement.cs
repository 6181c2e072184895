namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Flies the hero inside a fixed world rectangle. The horizontal range is taken once, relative to where the
/// hero starts, so later edits of the x limits do not move it. Ticked by the player states.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    [Designer("水平移动速度（世界单位/秒，至少 0）")] public float horizontalMoveSpeed = 6f;
    [Designer("垂直移动速度（世界单位/秒，至少 0）")] public float verticalMoveSpeed = 6f;
    [Designer("最左世界 X；只在创建时用来确定水平范围")] public float minWorldX = -0.5f;
    [Designer("最右世界 X；只在创建时使用（至少为最左 X）")] public float maxWorldX = 1.9f;
    [Designer("最低世界 Y")] public float minWorldY = -3.5f;
    [Designer("最高世界 Y（至少为最低 Y）")] public float maxWorldY = 3.5f;
    [Designer("输入适配器；为空时首次使用时获取或创建")] public PlayerTouchInputBridge touchInput;

    float initialWorldX;
    float minMoveOffsetX;
    float maxMoveOffsetX;
    bool horizontalRangeInitialized;

    public float InitialWorldX => initialWorldX;
    public float MinReachableX => initialWorldX + minMoveOffsetX;
    public float MaxReachableX => initialWorldX + maxMoveOffsetX;
    public bool HorizontalRangeInitialized => horizontalRangeInitialized;

    protected override void Awake() => InitializeHorizontalRange();

    protected override void OnValidate()
    {
        horizontalMoveSpeed = Mathf.Max(0f, horizontalMoveSpeed);
        verticalMoveSpeed = Mathf.Max(0f, verticalMoveSpeed);
        maxWorldX = Mathf.Max(minWorldX, maxWorldX);
        maxWorldY = Mathf.Max(minWorldY, maxWorldY);
    }

    void InitializeHorizontalRange()
    {
        if (horizontalRangeInitialized) return;
        initialWorldX = transform.position.x;
        minMoveOffsetX = minWorldX - initialWorldX;
        maxMoveOffsetX = maxWorldX - initialWorldX;
        horizontalRangeInitialized = true;
    }

    public void Tick()
    {
        InitializeHorizontalRange();
        if (!touchInput.IsAlive()) touchInput = PlayerTouchInputBridge.GetOrCreate(this);
        Vector2 keyboard = ReadKeyboardMoveInput();
        Vector2 v = touchInput.IsAlive() ? touchInput.ResolveMoveInput(keyboard) : keyboard;
        float dt = Time.deltaTime;
        var p = transform.position;
        p.x = ClampLowFirst(p.x + v.x * horizontalMoveSpeed * dt, initialWorldX + minMoveOffsetX, initialWorldX + maxMoveOffsetX);
        p.y = ClampLowFirst(p.y + v.y * verticalMoveSpeed * dt, minWorldY, maxWorldY);
        transform.position = p;
    }

    /// <summary>The lower bound when below it, else the smaller of the value and the upper bound.</summary>
    static float ClampLowFirst(float value, float low, float high) => value < low ? low : Mathf.Min(value, high);

    /// <summary>A, D, W, S and the arrows; a diagonal is scaled to length 1. Zero without a keyboard.</summary>
    public static Vector2 ReadKeyboardMoveInput()
    {
        if (!Input.keyboardPresent) return Vector2.zero;
        float x = 0f, y = 0f;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x = -1f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += 1f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) y = 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) y -= 1f;
        var v = new Vector2(x, y);
        return v.sqrMagnitude > 1f ? v.normalized : v;
    }
}
