/*
 * Runs the mid boss's dash and eye laser on top of the state machine in the rest of the class.
 * StartDash fixes a curve that TickDash follows by stateTimer; when it ends, the boss enters
 * WaitOffscreen. BeginReturn puts him at the right side and TickReturn flies him in until Idle.
 * For the laser, CreateBeam sets up the instance and the first direction, TrackBeam turns that
 * direction, and UpdateBeamVisual and TickBeamDamage both take the beam's end from ComputeBeamEnd,
 * so picture and damage agree. RemoveBeam clears all of it.
 */
namespace Skyvar.Game.Bosses;

// The mid boss's two attacks: the curved punching dash with its return, and the sweeping eye laser.
public partial class TovinBossController
{
    // ----- dash -----

    void StartDash()
    {
        hitPlayerThisDash = false;
        var start = transform.position;
        var target = playerTarget.IsAlive() ? playerTarget.transform.position : start + new Vector3(-8f, 0f, 0f);
        var d = target - start;
        float len = d.magnitude;
        // A hero on the same spot gives no direction, so the dash goes left.
        dashDirection = len > 1e-5f ? d / len : new Vector3(-1f, 0f, 0f);
        dashStartPosition = start;
        // The hero sets only the direction, not the length. A speed of 12 and a time of 1.5 s put
        // the end 18 units away, beyond a hero at 10. The curve is at least as long as this
        // straight line and takes the same time, so the real speed can be higher than dashSpeed.
        dashEndPosition = start + dashDirection * (dashSpeed * Mathf.Max(0.01f, maxDashSeconds));
        dashControlPosition = CurvedDashPathUtility.BuildRandomControlPoint(dashStartPosition, dashEndPosition, dashCurveStrength);
        Shadow?.SetStateHidden(true);
        var parent = dashTrailVfxPoint.IsAlive() ? dashTrailVfxPoint : transform;
        var trail = SpineVfxPlayer.GetOrCreateInstance(ref dashTrailVfxPlayer, dashTrailVfxPrefab, parent, Vector3.zero);
        if (trail != null) trail.PlayLoop();
    }

    /// <summary>
    /// The position comes from the elapsed time and not from adding steps, so the route is the same
    /// at any frame rate.
    /// </summary>
    void TickDash()
    {
        float duration = Mathf.Max(0.01f, maxDashSeconds);
        float t = Mathf.Clamp01(stateTimer / duration);
        transform.position = CurvedDashPathUtility.EvaluateQuadratic(dashStartPosition, dashControlPosition, dashEndPosition, t);
        var tangent = CurvedDashPathUtility.EvaluateQuadraticTangent(dashStartPosition, dashControlPosition, dashEndPosition, t);
        // A zero tangent has no angle, so the last rotation stays.
        if (tangent.sqrMagnitude > 0f)
            transform.rotation = Quaternion.Euler(0f, 0f, CurvedDashPathUtility.EvaluateLeftFacingRotationAngle(tangent));
        // Checked after the move, so the hit uses the place where the boss is drawn this frame.
        TryDashHit();
        // Ends at whichever comes first, the left edge or the time limit, so a dash that never
        // leaves the view still finishes.
        if (IsLeftOffscreen() || stateTimer >= maxDashSeconds) EnterState(TovinState.WaitOffscreen);
    }

    void TryDashHit()
    {
        if (hitPlayerThisDash || !playerTarget.IsAlive() || playerTarget.IsDead) return;
        var p = playerTarget.transform.position;
        var b = transform.position;
        float dx = p.x - b.x, dy = p.y - b.y;
        if (dx * dx + dy * dy > dashHitRadius * dashHitRadius) return;
        // Set before the damage call; one dash hurts the hero once, however many frames they
        // overlap.
        hitPlayerThisDash = true;
        playerTarget.TakeDamage(dashDamage);
        AudioManager.PlayCueOnce(AudioCueIds.EnemyTovinMeleeAttack, 1f);
        if (!dashHitVfxPrefab.IsAlive()) return;
        Vector3 at = p;
        var col = playerTarget.GetComponentInChildren<Collider2D>(false);
        if (col != null)
        {
            // Puts the effect on the side of the hero that faces the boss; without an active
            // collider it plays at his centre.
            var c = col.ClosestPoint(new Vector2(b.x, b.y));
            at = new Vector3(c.x, c.y, 0f);
        }
        SpineVfxPlayer.PlayOneShot(dashHitVfxPrefab, at, null);
    }

    bool IsLeftOffscreen()
    {
        var cam = Camera.main;
        var p = transform.position;
        // Viewport x runs from 0 at the left edge to 1 at the right, so a limit below 0 lets the
        // boss leave the view completely.
        if (cam != null) return cam.WorldToViewportPoint(p).x <= leftOffscreenViewportX;
        return p.x <= FallbackLeftOffscreenWorldX;
    }

    /// <summary>
    /// Clears the dash's tilt and trail, then moves the boss in one jump to the right-hand start.
    /// Start and target share the same random height y, so he comes in level on screen.
    /// </summary>
    void BeginReturn()
    {
        hitPlayerThisDash = false;
        transform.rotation = Quaternion.identity;
        StopTrail();
        Play(SpriteFrameAnimationKind.Move);
        float x = RandomBetween(returnStopViewportXRange);
        float y = RandomBetween(returnStopViewportYRange);
        transform.position = ViewportToWorld(rightReturnStartViewportX, y);
        dashReturnTarget = ViewportToWorld(x, y);
    }

    /// <summary>
    /// Accepts the two ends in either order: (0.8, 0.6) still gives a value from 0.6 to 0.8.
    /// </summary>
    static float RandomBetween(Vector2 range) => Random.Range(Mathf.Min(range.x, range.y), Mathf.Max(range.x, range.y));

    void TickReturn()
    {
        var p = transform.position;
        transform.position = Vector3.MoveTowards(p, dashReturnTarget, dashSpeed * Time.deltaTime);
        // The squared limit 0.01 means within 0.1 units. The time limit ends the return as well,
        // in which case he goes idle where he is, without a jump to the target.
        if ((transform.position - dashReturnTarget).sqrMagnitude <= 0.01f || stateTimer >= maxDashSeconds) EnterState(TovinState.Idle);
    }

    /// <summary>
    /// Converts viewport coordinates at the boss's own depth and keeps his z. Without a camera it
    /// assumes a 16 by 9 view with its lower left corner at the origin, so (0.5, 0.5) becomes (8,
    /// 4.5).
    /// </summary>
    Vector3 ViewportToWorld(float vx, float vy)
    {
        float z = transform.position.z;
        var cam = Camera.main;
        if (cam == null) return new Vector3(16f * vx, 9f * vy, z);
        // A perspective camera needs the distance to the boss's plane here, or the point would
        // land at the wrong place.
        var w = cam.ViewportToWorldPoint(new Vector3(vx, vy, Mathf.Abs(cam.transform.position.z - z)));
        return new Vector3(w.x, w.y, z);
    }

    // ----- eye laser -----

    void CreateBeam()
    {
        // Drops any earlier beam first, so its instance and material are not left behind when the
        // fields are overwritten.
        RemoveBeam();
        if (!laserPrefab.IsAlive()) return;
        var eye = EyePosition;
        Vector2 aim;
        if (playerTarget.IsAlive())
        {
            var hero = playerTarget.transform.position;
            // A random point in a circle around the hero, so the first aim can be off by up to
            // laserAimRandomRadius.
            var jitter = Random.insideUnitCircle * laserAimRandomRadius;
            aim = new Vector2(hero.x + jitter.x - eye.x, hero.y + jitter.y - eye.y);
        }
        else
        {
            aim = new Vector2(-laserFallbackVisualDistance, 0f);
        }
        lockedLaserDirection = aim.sqrMagnitude > 0f ? aim.normalized : new Vector2(-1f, 0f);
        activeLaserInstance = Object.Instantiate(laserPrefab, eye, Quaternion.identity);
        activeLaserLineRenderer = activeLaserInstance.GetComponentInChildren<LineRenderer>(true);
        activeLaserEndVfx = SceneQuery.FindDescendant(activeLaserInstance.transform, BeamEndName, true);
        var line = activeLaserLineRenderer;
        if (line != null)
        {
            line.enabled = true;
            line.useWorldSpace = true;
            // UpdateBeamVisual writes points 0 and 1, so the line must have two before it is
            // called.
            line.positionCount = 2;
            if (line.sharedMaterial.IsAlive() && !string.IsNullOrWhiteSpace(laserThicknessPropertyName))
            {
                // A private copy, so setting the thickness does not alter the shared material;
                // RemoveBeam destroys it.
                activeLaserMaterial = new Material(line.sharedMaterial);
                activeLaserMaterial.SetFloat(laserThicknessPropertyName, laserThickness);
                line.material = activeLaserMaterial;
            }
        }
        UpdateBeamVisual();
    }

    void RemoveBeam()
    {
        if (activeLaserInstance.IsAlive()) Object.Destroy(activeLaserInstance);
        activeLaserInstance = null;
        activeLaserLineRenderer = null;
        activeLaserEndVfx = null;
        // Zero means no aim yet; BeamDirection then answers left.
        lockedLaserDirection = Vector2.zero;
        if (activeLaserMaterial != null) Object.Destroy(activeLaserMaterial);
        activeLaserMaterial = null;
    }

    Vector2 BeamDirection => lockedLaserDirection.sqrMagnitude > 0f ? lockedLaserDirection.normalized : new Vector2(-1f, 0f);

    /// <summary>
    /// Only draws the current direction. It has to run after TrackBeam for a turn to show in the
    /// same frame.
    /// </summary>
    void UpdateBeamVisual()
    {
        if (!activeLaserInstance.IsAlive()) return;
        var eye = EyePosition;
        var end = ComputeBeamEnd(eye, BeamDirection);
        activeLaserInstance.transform.position = new Vector3(eye.x, eye.y, 0f);
        if (activeLaserLineRenderer.IsAlive())
        {
            activeLaserLineRenderer.SetPosition(0, new Vector3(eye.x, eye.y, 0f));
            activeLaserLineRenderer.SetPosition(1, new Vector3(end.x, end.y, 0f));
        }
        if (activeLaserEndVfx.IsAlive()) activeLaserEndVfx.position = new Vector3(end.x, end.y, 0f);
    }

    /// <summary>Where the beam ends: just past the edge of the view along the direction, or a fixed length without a camera.</summary>
    Vector2 ComputeBeamEnd(Vector3 eye, Vector2 direction)
    {
        var dir = direction.sqrMagnitude > 0f ? direction.normalized : new Vector2(-1f, 0f);
        var origin = new Vector2(eye.x, eye.y);
        float distance = laserFallbackVisualDistance;
        var cam = Camera.main;
        if (cam != null)
        {
            float depth = Mathf.Abs(cam.transform.position.z - transform.position.z);
            // Takes two opposite corners of the view in world space; the Min and Max below sort
            // them into a proper rectangle.
            var lo = cam.ViewportToWorldPoint(new Vector3(0f, 0f, depth));
            var hi = cam.ViewportToWorldPoint(new Vector3(1f, 1f, depth));
            float exit = ScreenExitDistance(origin, dir, Mathf.Min(lo.x, hi.x), Mathf.Max(lo.x, hi.x), Mathf.Min(lo.y, hi.y), Mathf.Max(lo.y, hi.y));
            // A result of 0 or infinity means no edge was crossed, for instance when the eye is
            // outside and the beam points away; the fixed length is used then.
            distance = exit > 0f && !float.IsInfinity(exit) ? exit : laserFallbackVisualDistance;
        }
        distance += laserScreenOutPadding;
        return origin + dir * distance;
    }

    /// <summary>
    /// Returns how far the ray from o runs until it leaves the rectangle. With x from -8 to 8, y
    /// from -4.5 to 4.5 and a beam to the left, an eye at (5, 0) gets 13. From outside at (10, 0)
    /// it meets the right edge at 2 and the left edge at 18, and the larger one is the exit.
    /// </summary>
    static float ScreenExitDistance(Vector2 o, Vector2 d, float minX, float maxX, float minY, float maxY)
    {
        bool inside = o.x >= minX && o.x <= maxX && o.y >= minY && o.y <= maxY;
        float result = inside ? float.PositiveInfinity : 0f;
        const float grow = 0.01f;
        void Try(float edge, float origin, float component)
        {
            // A ray parallel to this edge never crosses it, and the division would fail.
            if (component == 0f) return;
            float dist = (edge - origin) / component;
            if (!(dist > 0f)) return;
            var p = o + d * dist;
            // Edges are endless lines, so crossings beyond the rectangle are dropped; the small
            // margin keeps corner hits that rounding pushed just outside.
            if (p.x < minX - grow || p.x > maxX + grow || p.y < minY - grow || p.y > maxY + grow) return;
            result = inside ? MathF.Min(result, dist) : MathF.Max(result, dist);
        }
        Try(minX, o.x, d.x);
        Try(maxX, o.x, d.x);
        Try(minY, o.y, d.y);
        Try(maxY, o.y, d.y);
        return result;
    }

    void TrackBeam()
    {
        if (!playerTarget.IsAlive() || playerTarget.IsDead) return;
        var hero = playerTarget.transform.position;
        var moved = hero - previousPlayerPosition;
        // Movement of 0.01 units or less in a frame keeps the previous direction, so the beam goes
        // on leading to the side the hero last moved to.
        if (moved.magnitude > 0.01f)
        {
            var n = moved.normalized;
            lastPlayerMoveDirection = new Vector2(n.x, n.y);
        }
        previousPlayerPosition = hero;
        var lead = new Vector2(hero.x, hero.y) + lastPlayerMoveDirection * Mathf.Max(0f, laserMovementLeadDistance);
        var eye = EyePosition;
        var toLead = new Vector2(lead.x - eye.x, lead.y - eye.y);
        if (toLead.sqrMagnitude <= 0f) return;
        var from = BeamDirection;
        // Turning is limited by time: 30 degrees per second over a 0.02 s frame allows 0.6
        // degrees, which lets a quick hero outrun the beam.
        float maxRadians = laserTurnDegreesPerSecond * Time.deltaTime * Mathf.Deg2Rad;
        // Both vectors have length 1, so the last argument, the allowed change in length, can be
        // 0.
        var turned = Vector3.RotateTowards(new Vector3(from.x, from.y, 0f), new Vector3(toLead.x, toLead.y, 0f).normalized, maxRadians, 0f);
        var flat = new Vector2(turned.x, turned.y);
        lockedLaserDirection = flat.sqrMagnitude > 0f ? flat.normalized : from;
    }

    void TickBeamDamage()
    {
        if (!playerTarget.IsAlive() || playerTarget.IsDead || !(laserTickDamage > 0f)) return;
        // A tick interval of 0 or less would never leave the loop.
        float interval = Mathf.Max(0.01f, laserTickInterval);
        laserTickTimer += Time.deltaTime;
        // A long frame pays out all the ticks it covers: interval 0.1 and a frame of 0.25 s give
        // two ticks and leave 0.05 for the next frame. A tick that misses is used up too, so
        // damage keeps a steady beat and does not start the moment the hero enters the beam.
        while (laserTickTimer >= interval)
        {
            laserTickTimer -= interval;
            var eye = EyePosition;
            var a = new Vector2(eye.x, eye.y);
            var b = ComputeBeamEnd(eye, BeamDirection);
            var hero = playerTarget.transform.position;
            if (DistanceToSegment(new Vector2(hero.x, hero.y), a, b) <= laserHitRadius)
                playerTarget.TakeContinuousDamage(laserTickDamage, true, true);
            // The tick may have killed him, so the remaining ticks are dropped.
            if (!playerTarget.IsAlive() || playerTarget.IsDead) break;
        }
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.sqrMagnitude;
        // Start and end coincide, so the distance to that point is returned and the division by
        // zero is avoided.
        if (len2 <= 0f) return (p - a).magnitude;
        // Clamping keeps the nearest point on the beam. For a beam from (0, 0) to (-10, 0), a hero
        // at (-4, 3) gives t = 0.4 and distance 3; one behind the eye at (2, 0) gives t = 0 and
        // distance 2.
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / len2);
        return (p - (a + ab * t)).magnitude;
    }
}
