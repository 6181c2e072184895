/*
 * Pins down numeric rules that other code can depend on: rounding, noise, random ranges, clock
 * limits, and transform poses and lookups. The maths and random tests need no engine, while those
 * using Time or GameObject open a TestEngine first. Comparisons with a precision argument allow
 * for float error in rotated or scaled values.
 */
namespace Skyvar.Engine.Tests.Core;

public class MathAndTimeTests
{
    /// <summary>
    /// Exact halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. The 2.4999 case is no
    /// tie and rounds to the nearest integer as usual.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.4999f, 2)]
    [InlineData(-3.5f, -4)]
    public void RoundToInt_rounds_ties_to_even(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Fact]
    public void Combo_score_product_is_single_precision()
    {
        // 1.1f * 15 in float is 16.5 exactly and rounds to 16; read as a double it would round to 17.
        Assert.Equal(16, Mathf.RoundToInt(1.1f * 15f));
    }

    [Fact]
    public void Perlin_noise_is_half_at_lattice_points_and_stays_in_range()
    {
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, 7f));
        for (int i = 0; i < 500; i++)
        {
            float v = Mathf.PerlinNoise(i * 0.173f, i * 0.091f + 2.3f);
            Assert.InRange(v, 0f, 1f);
        }
        // A constant 0.5 would pass the checks above, so this line also demands that nearby inputs
        // give different values.
        Assert.NotEqual(Mathf.PerlinNoise(0.3f, 0.7f), Mathf.PerlinNoise(0.31f, 0.7f));
    }

    /// <summary>
    /// RangeInclusive can return both ends, while the integer Range leaves out its second argument
    /// even when reversed: Range(5, 0) gives 1 to 5. Equal ends return that value. The full int
    /// span has 2^32 values, a width that does not fit in 32 bits.
    /// </summary>
    [Fact]
    public void Random_ranges_hold_their_ends_and_never_throw()
    {
        var r = new RandomStream(42);
        bool sawThree = false;
        for (int i = 0; i < 2000; i++)
        {
            int inc = r.RangeInclusive(2, 3);
            Assert.InRange(inc, 2, 3);
            sawThree |= inc == 3;
            Assert.InRange(r.Range(0, 5), 0, 4);
            Assert.InRange(r.Range(5, 0), 1, 5);
            Assert.InRange(r.value, 0f, 1f);
            Assert.InRange(r.Range(3f, -3f), -3f, 3f);
            Assert.True(r.insideUnitCircle.sqrMagnitude <= 1.0001f);
        }
        Assert.True(sawThree);
        Assert.Equal(4, r.Range(4, 4));
        Assert.InRange(r.RangeInclusive(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue);
    }

    [Fact]
    public void Same_seed_gives_same_sequence()
    {
        var a = new RandomStream(7);
        var b = new RandomStream(7);
        for (int i = 0; i < 50; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
    }

    /// <summary>
    /// A step of 0.5 is cut to 0.1, and 0.05 at half scale gives 0.025. A NaN step counts as zero
    /// time but still as a frame, hence 3. The time scale itself is held between 0 and 100.
    /// </summary>
    [Fact]
    public void Delta_is_clamped_scaled_and_frame_count_rises()
    {
        using var t = new TestEngine();
        Assert.Equal(0, Time.frameCount);
        t.Engine.Tick(0.5f);
        Assert.Equal(0.1f, Time.unscaledDeltaTime);
        Time.timeScale = 0.5f;
        t.Engine.Tick(0.05f);
        Assert.Equal(0.025f, Time.deltaTime, 5);
        t.Engine.Tick(float.NaN);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(3, Time.frameCount);
        Time.timeScale = -1f;
        Assert.Equal(0f, Time.timeScale);
        Time.timeScale = 500f;
        Assert.Equal(100f, Time.timeScale);
    }

    /// <summary>
    /// Turning the parent by 90 degrees moves the child's offset (1, 0) to (0, 1), so from (5, 5)
    /// it lands at (5, 6). With x scale -2 and no rotation, x is 5 - 2 = 3. Setting world x to 0
    /// must solve the inverse, (0 - 5) / -2 = 2.5.
    /// </summary>
    [Fact]
    public void Transform_world_pose_follows_parents_with_rotation_and_mirroring()
    {
        using var t = new TestEngine();
        var p = new GameObject("P").transform;
        var c = new GameObject("C").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        p.position = new Vector3(5, 5, 0);
        p.rotation = Quaternion.Euler(0, 0, 90);
        Assert.Equal(5f, c.position.x, 4);
        Assert.Equal(6f, c.position.y, 4);
        p.localScale = new Vector3(-2, 1, 1);
        Assert.Equal(new Vector3(-2, 1, 1), c.lossyScale);
        p.rotation = Quaternion.identity;
        Assert.Equal(3f, c.position.x, 4);
        c.position = new Vector3(0, 0, 0);
        Assert.Equal(2.5f, c.localPosition.x, 4);
        Assert.Equal(new Vector3(0, 0, 0), c.position);
    }

    /// <summary>
    /// Find matches one level per path segment, so EndVFX alone fails from the root, and
    /// FindDescendant is the call that searches deeper. Inactive objects are still found by both.
    /// Moving A to index 0 pushes Laser to 1.
    /// </summary>
    [Fact]
    public void Find_walks_direct_children_by_path_and_sibling_index_shifts()
    {
        using var t = new TestEngine();
        var root = new GameObject("Root").transform;
        var laser = new GameObject("Laser").transform; laser.SetParent(root);
        var end = new GameObject("EndVFX").transform; end.SetParent(laser);
        end.gameObject.SetActive(false);
        Assert.Same(end, root.Find("Laser/EndVFX"));
        Assert.Null(root.Find("EndVFX"));
        var a = new GameObject("A").transform; a.SetParent(root);
        a.SetSiblingIndex(0);
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Equal(1, laser.GetSiblingIndex());
        Assert.Same(end, SceneQuery.FindDescendant(root, "EndVFX"));
    }
}
