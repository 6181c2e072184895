using Skyvar.Engine.Physics;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// Sets the body's mass and centre of mass from the sibling destructible sprite's solid pixels, so every
/// piece weighs its own share and turns about its own middle.
/// </summary>
[DisallowMultipleComponent]
public class DestructibleMassCalculator : Behaviour
{
    [Designer("每平方世界单位实心像素的质量")]
    public float density = 1f;

    public const float MinimumMass = 0.01f;

    protected override void OnEnable() => UpdateMass();

    /// <summary>mass = solid pixels ÷ ppu² × density (at least 0.01); centre = the solid pixels' centroid, local.</summary>
    public void UpdateMass()
    {
        var ds = GetComponent<DestructibleSprite>();
        var body = GetComponent<Rigidbody2D>();
        if (ds == null || body == null || ds.image == null) return;
        float ppu = ds.PixelsPerUnit;
        float area = ds.image.SolidCount / (ppu * ppu);
        float mass = area * density;
        body.mass = mass > MinimumMass ? mass : MinimumMass;
        body.centerOfMass = ds.PixelToLocal(ds.image.SolidCentroid);
    }
}
