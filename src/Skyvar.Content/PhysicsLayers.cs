namespace Skyvar.Content;

/// <summary>
/// The game's physics layers and which pairs report contacts. Every pair not listed here is off; queries
/// ignore the matrix either way.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Building = 6;
    public const int Actor = 7;
    public const int BuildingDebris = 8;
    public const int Ground = 9;
    public const int Projectile = 10;
    /// <summary>Actors that falling debris must spare (supporters, the bosses, tentacle links); otherwise like "Actor".</summary>
    public const int ShieldedActor = 11;

    /// <summary>The mask of the hero's laser and melee: everything but "Ignore Raycast" and "BuildingDebris".</summary>
    public const int HeroHitMask = ~((1 << IgnoreRaycast) | (1 << BuildingDebris));

    static readonly (int a, int b)[] contactPairs =
    {
        (IgnoreRaycast, IgnoreRaycast), // the hero with pickups and bullets
        (IgnoreRaycast, ShieldedActor), // the hero with tentacle segments
        (IgnoreRaycast, Projectile),    // the hero with missiles
        (BuildingDebris, Ground),       // debris lands
        (BuildingDebris, Actor),        // debris hurts actors, but never the shielded ones
    };

    /// <summary>Writes the contact matrix of the running engine.</summary>
    public static void ApplyCollisionMatrix()
    {
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                Physics2D.IgnoreLayerCollision(a, b, true);
        foreach (var (a, b) in contactPairs) Physics2D.IgnoreLayerCollision(a, b, false);
    }

    public static bool ReportsContacts(int a, int b) => Array.Exists(contactPairs, p => (p.a == a && p.b == b) || (p.a == b && p.b == a));
}
