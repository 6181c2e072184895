namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Aims from the eye toward the pointer, keeps a separate head-aim direction from a steady origin, and turns
/// the eye point (and optionally the whole visual) toward the aim. Ticked by the player states.
/// </summary>
public sealed class PlayerAim : Behaviour
{
    [Designer("把指针屏幕位置换算到世界的相机；为空时取主相机")] public Camera aimCamera;
    [Designer("可选：随瞄准旋转的视觉根节点；为空时为自身")] public Transform visualRoot;
    [Designer("整个视觉根节点随瞄准旋转；骨骼主角请关闭（只转眼睛挂点和头骨）")] public bool rotateVisualRootWithAim;
    [Designer("激光起点；应放在眼睛骨骼或其挂点上。为空时为自身（整个主角会随瞄准转动）")] public Transform eyePoint;
    [Designer("头部瞄准的稳定参考点，避免跟随头部的眼睛挂点反过来影响头的转动；为空时为自身")] public Transform headAimOrigin;
    [Designer("输入适配器；为空时获取或创建")] public PlayerTouchInputBridge touchInput;

    Vector2 aimDirection = Vector2.right;
    Vector2 headAimDirection = Vector2.right;

    /// <summary>Unit aim direction, read by the laser and melee.</summary>
    public Vector2 AimDirection => aimDirection;
    /// <summary>Unit head-aim direction, read by the head-bone aim.</summary>
    public Vector2 HeadAimDirection => headAimDirection;
    public Camera AimCamera => aimCamera;
    public Transform EyePoint => eyePoint.IsAlive() ? eyePoint : transform;

    protected override void Awake() => CacheDefaults();

    void CacheDefaults()
    {
        if (!aimCamera.IsAlive()) aimCamera = Camera.main;
        if (!visualRoot.IsAlive()) visualRoot = transform;
        if (!eyePoint.IsAlive()) eyePoint = transform;
        if (!touchInput.IsAlive()) touchInput = PlayerTouchInputBridge.GetOrCreate(this);
    }

    public void Tick()
    {
        CacheDefaults();
        Vector2 screen = default;
        bool hasPointer = touchInput.IsAlive() && touchInput.TryGetAimScreenPosition(out screen);
        var cam = aimCamera;
        var eye = eyePoint;

        aimDirection = cam.IsAlive() && eye.IsAlive() && hasPointer
            ? DirectionFrom(cam, eye.position, screen)
            : Vector2.right;

        var origin = headAimOrigin.IsAlive() ? headAimOrigin : transform;
        if (cam.IsAlive() && hasPointer)
            headAimDirection = DirectionFrom(cam, origin.position, screen);
        else
            headAimDirection = aimDirection.sqrMagnitude > 0f ? aimDirection : Vector2.right;

        var turn = Quaternion.Euler(0f, 0f, MathF.Atan2(aimDirection.y, aimDirection.x) * Mathf.Rad2Deg);
        if (rotateVisualRootWithAim && visualRoot.IsAlive()) visualRoot.rotation = turn;
        if (eye.IsAlive()) eye.rotation = turn;
    }

    /// <summary>From a world point toward the pointer, projected at the point's depth; (1, 0) when they coincide.</summary>
    static Vector2 DirectionFrom(Camera cam, Vector3 from, Vector2 screen)
    {
        float depth = MathF.Abs(cam.transform.position.z - from.z);
        var world = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, depth));
        var d = new Vector2(world.x - from.x, world.y - from.y).normalized;
        return d.sqrMagnitude > 0f ? d : Vector2.right;
    }
}
