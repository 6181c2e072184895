namespace Skyvar.Game.Foundation;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// Shakes the camera it sits on by a noise offset on its local position that fades to nothing over the
/// shake's duration. Runs on real time in the late pass, so it also plays while the game is paused. Each
/// late pass first takes back the offset it added last time.
/// </summary>
[DisallowMultipleComponent]
public sealed class GameplayCameraShake : Behaviour
{
    [Designer("震动频率；越大抖得越快，负数按 0 处理")] public float shakeFrequency = 32f;

    Vector3 lastAppliedOffset;
    // Where the camera stood before the offset went on, and where the offset put it: when nothing else
    // moved the camera in between, the take-back restores the first exactly instead of subtracting.
    bool offsetApplied;
    Vector3 positionBeforeOffset;
    Vector3 positionWithOffset;
    float shakeAmplitude;
    float shakeDuration;
    float shakeTimer;
    float noiseOffsetX;
    float noiseOffsetY;

    public float ShakeAmplitude => shakeAmplitude;
    public float ShakeDuration => shakeDuration;
    public float ShakeTimeLeft => shakeTimer;
    public Vector3 LastAppliedOffset => lastAppliedOffset;
    public bool IsShaking => shakeTimer > 0f && shakeAmplitude > 0f;

    /// <summary>Shakes a camera; nothing for no camera. A weaker or shorter request never cuts a running shake.</summary>
    public static void Shake(Camera targetCamera, float amplitude, float duration)
    {
        var shake = Ensure(targetCamera);
        if (shake != null) shake.Play(amplitude, duration);
    }

    /// <summary>The shake on the camera's object, added when missing; null for no camera.</summary>
    public static GameplayCameraShake Ensure(Camera targetCamera)
    {
        if (!targetCamera.IsAlive() || !targetCamera.gameObject.IsAlive()) return null;
        return targetCamera.gameObject.GetOrAddComponent<GameplayCameraShake>();
    }

    /// <summary>Merges a request: the stronger amplitude, the longer duration and the longer time left win.</summary>
    public void Play(float amplitude, float duration)
    {
        float a = amplitude > 0f ? amplitude : 0f;
        float d = duration > 0.01f ? duration : 0.01f;
        if (float.IsPositiveInfinity(a)) a = 0f;
        if (float.IsPositiveInfinity(d)) d = 0.01f;
        shakeAmplitude = Mathf.Max(shakeAmplitude, a);
        shakeDuration = Mathf.Max(shakeDuration, d);
        shakeTimer = Mathf.Max(shakeTimer, d);
    }

    protected override void Awake()
    {
        // Cosmetic jitter: drawn from the engine's own stream so that a shake does not shift gameplay random.
        var rng = Engine.Current.InternalRandom;
        noiseOffsetX = rng.Range(-1000f, 1000f);
        noiseOffsetY = rng.Range(-1000f, 1000f);
    }

    protected override void LateUpdate()
    {
        TakeBackOffset();
        if (shakeTimer <= 0f || shakeAmplitude <= 0f) return;

        shakeTimer = Mathf.Max(0f, shakeTimer - Time.unscaledDeltaTime);
        float strength = shakeDuration > float.Epsilon ? shakeAmplitude * (shakeTimer / shakeDuration) : 0f;
        float t = Time.unscaledTime * Mathf.Max(0f, shakeFrequency);
        var offset = new Vector3(
            (Mathf.PerlinNoise(noiseOffsetX, t) - 0.5f) * 2f * strength,
            (Mathf.PerlinNoise(noiseOffsetY, t) - 0.5f) * 2f * strength,
            0f);
        positionBeforeOffset = transform.localPosition;
        positionWithOffset = positionBeforeOffset + offset;
        transform.localPosition = positionWithOffset;
        lastAppliedOffset = offset;
        offsetApplied = true;

        if (shakeTimer <= 0f)
        {
            shakeAmplitude = 0f;
            shakeDuration = 0f;
        }
    }

    protected override void OnDisable() => TakeBackOffset();

    // Every offset goes back, however small: skipping faint ones left the camera drifting.
    void TakeBackOffset()
    {
        if (!offsetApplied) return;
        var current = transform.localPosition;
        transform.localPosition = current == positionWithOffset ? positionBeforeOffset : current - lastAppliedOffset;
        lastAppliedOffset = Vector3.zero;
        offsetApplied = false;
    }
}
