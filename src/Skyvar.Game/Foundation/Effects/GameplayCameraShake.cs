namespace Skyvar.Game.Foundation;

/// <summary>
/// A camera shake by amplitude and duration. (A first version: requests merge and run down on real time;
/// the camera itself is not moved yet.)
/// </summary>
[DisallowMultipleComponent]
public sealed class GameplayCameraShake : Behaviour
{
    [Designer("震动频率；越大越快（负数按 0）")] public float shakeFrequency = 32f;

    float shakeAmplitude;
    float shakeDuration;
    float shakeTimer;

    public float ShakeAmplitude => shakeAmplitude;
    public float ShakeDuration => shakeDuration;
    public float ShakeTimer => shakeTimer;

    /// <summary>Shakes the camera, adding the component on first use; nothing without a camera.</summary>
    public static void Shake(Camera targetCamera, float amplitude, float duration) => Ensure(targetCamera)?.Play(amplitude, duration);

    public static GameplayCameraShake Ensure(Camera targetCamera)
        => targetCamera.IsAlive() ? targetCamera.gameObject.GetOrAddComponent<GameplayCameraShake>() : null;

    /// <summary>A weaker or shorter request never weakens or shortens a running shake.</summary>
    public void Play(float amplitude, float duration)
    {
        float a = Mathf.Max(0f, amplitude), d = Mathf.Max(0.01f, duration);
        shakeAmplitude = Mathf.Max(shakeAmplitude, a);
        shakeDuration = Mathf.Max(shakeDuration, d);
        shakeTimer = Mathf.Max(shakeTimer, d);
    }

    protected override void LateUpdate()
    {
        if (shakeTimer <= 0f || shakeAmplitude <= 0f) return;
        shakeTimer = Mathf.Max(0f, shakeTimer - Time.unscaledDeltaTime);
        if (shakeTimer <= 0f) { shakeAmplitude = 0f; shakeDuration = 0f; }
    }
}
