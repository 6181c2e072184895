/*
 * Builds a bare hero in code, for tests that need neither the content template nor its art, and
 * aims the fixture's mouse for it. MakeHero assembles the object tree and returns the controller
 * on its root. HoldFire turns a world point into pixels through ToScreen and presses button 0, and
 * ReleaseFire lifts it. Both only set input state, so a test has to tick the fixture before the
 * hero reacts.
 */
namespace Skyvar.Game.Tests.PlayerCharacter;

/// <summary>A hero as the template builds it, small: root on "Ignore Raycast", an eye point and a beam line.</summary>
internal static class HeroKit
{
    public static readonly Vector2 ScreenCentre = new(960f, 540f);

    public static PlayerController MakeHero(Vector3 at = default, bool withLine = true, bool withCollider = true)
    {
        var go = new GameObject("Skyvar") { layer = 2 };
        go.transform.position = at;
        var eye = new GameObject("EyePoint");
        eye.transform.SetParent(go.transform, false);
        eye.transform.localPosition = new Vector3(0.22f, 0.55f, 0f);
        if (withLine)
        {
            var laser = new GameObject("Laser");
            laser.transform.SetParent(go.transform, false);
            laser.transform.localPosition = new Vector3(0.22f, 0.55f, 0f);
            var line = laser.AddComponent<LineRenderer>();
            line.positionCount = 2;
            line.sharedMaterial = new Material(Shader.Find("Skyvar/Beam"));
        }
        if (withCollider)
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(0.7f, 1.5f);
        }
        // Added last, so the children and the collider already exist when the controller wakes.
        // PlayerAim is not added here; the next line relies on it arriving with the controller.
        var c = go.AddComponent<PlayerController>();
        c.GetComponent<PlayerAim>().eyePoint = eye.transform;
        return c;
    }

    /// <summary>Screen pixels of a world point on the z 0 plane.</summary>
    public static Vector2 ToScreen(Camera cam, Vector2 world)
    {
        var s = cam.WorldToScreenPoint(new Vector3(world.x, world.y, 0f));
        return new Vector2(s.x, s.y);
    }

    public static void HoldFire(GameFixture f, Vector2 towardWorld)
    {
        f.Input.SetMouse(ToScreen(f.Camera, towardWorld));
        f.Input.SetMouseButton(0, true);
    }

    /// <summary>
    /// Compares each axis after rounding to the given number of decimal places.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, int digits = 4)
    {
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
        Assert.Equal(expected.z, actual.z, digits);
    }

    public static void ReleaseFire(GameFixture f) => f.Input.SetMouseButton(0, false);
}
