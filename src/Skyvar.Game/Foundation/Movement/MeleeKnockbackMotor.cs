namespace Skyvar.Game.Foundation;

/// <summary>
/// The slide of an actor struck in melee: the remaining distance spread evenly over the remaining time,
/// in the late pass, on top of the actor's own movement. It removes itself when done.
/// </summary>
public sealed class MeleeKnockbackMotor : Behaviour
{
    Vector2 direction = new(1f, 0f);
    float remainingDistance;
    float duration;
    float elapsedTime;

    public float RemainingDistance => remainingDistance;

    public void Initialize(Vector2 knockbackDirection, float distance, float knockbackDuration)
    {
        if (knockbackDuration <= 0f || distance <= 0f || knockbackDirection.sqrMagnitude <= float.Epsilon)
        {
            remainingDistance = 0f;
            Object.Destroy(this);
            return;
        }
        direction = knockbackDirection.normalized;
        elapsedTime = 0f;
        remainingDistance = distance;
        duration = Mathf.Max(0.01f, knockbackDuration);
    }

    protected override void LateUpdate()
    {
        if (remainingDistance <= 0f) { Object.Destroy(this); return; }
        float dt = Time.deltaTime;
        elapsedTime += dt;
        float timeLeft = Mathf.Max(0.01f, duration - Mathf.Max(0f, elapsedTime - dt));
        float step = Mathf.Min(remainingDistance, dt * remainingDistance / timeLeft);
        var p = transform.position;
        p.x += direction.x * step;
        p.y += direction.y * step;
        transform.position = p;
        remainingDistance -= step;
        if (remainingDistance <= 0f || elapsedTime >= duration) Object.Destroy(this);
    }
}
