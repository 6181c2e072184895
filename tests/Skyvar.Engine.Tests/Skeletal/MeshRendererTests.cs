/*
 * Checks what a skeletal MeshRenderer reports as bounds and emits into a DrawList, using the
 * waving arm from ArmScene. A test poses the arm by ticking the engine or by setting colours and
 * attachments, then calls Draw, which emits into a new list, and reads vertices through the item's
 * index range. Bounds and vertices are expected in world space, so the scale and position of the
 * Holder parent show up in the numbers. No tick is needed between moving a transform and reading
 * the result.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Engine.Tests.Skeletal;

public class MeshRendererTests
{
    const float Eps = 1e-4f;

    // The arm's setup pose spans x −0.25 (body) … 1.2125 (hand) and y 0 … 1 (body).
    [Theory]
    [InlineData(1f, 0f, -0.25f, 1.2125f)]
    [InlineData(1f, 3f, 2.75f, 4.2125f)]
    [InlineData(-1f, 0f, -1.2125f, 0.25f)]   // a boss facing by its parent's x scale
    [InlineData(-2f, 1f, -1.425f, 1.5f)]
    public void Bounds_before_the_first_step_are_the_setup_pose_through_the_world_matrix(float parentScaleX, float parentX, float minX, float maxX)
    {
        using var s = new ArmScene("wave", loop: true);
        s.Holder.transform.position = new Vector3(parentX, 0f, 2f);
        s.Holder.transform.localScale = new Vector3(parentScaleX, 1f, 1f);
        // Read before any tick, so the numbers come from the setup pose. A negative scale swaps
        // the ends: with scale −2 and offset 1, the hand's 1.2125 gives the minimum −1.425 and the
        // body's −0.25 gives the maximum 1.5.
        var b = s.Renderer.bounds;
        Assert.Equal(minX, b.min.x, Eps);
        Assert.Equal(maxX, b.max.x, Eps);
        Assert.Equal(0f, b.min.y, Eps);
        Assert.Equal(1f, b.max.y, Eps);
        Assert.Equal(2f, b.center.z, Eps);
        Assert.Equal(0f, b.size.z);
        Assert.True(s.Renderer.hasContent);
    }

    [Fact]
    public void Slots_draw_in_order_as_quads_tinted_by_skeleton_slot_and_attachment_colours()
    {
        using var s = new ArmScene();
        s.Renderer.sortingOrder = 7;
        // Tints multiply per channel and are then rounded to bytes. The hand gets (0.5, 1, 1, 1) ×
        // (1, 0.5, 1, 0.8) = (0.5, 0.5, 1, 0.8), which is (128, 128, 255, 204).
        s.Skeleton.SetColor(new Color(0.5f, 1f, 1f, 1f));
        s.Skeleton.FindSlot("hand").Color = new Color(1f, 0.5f, 1f, 0.8f);
        var list = s.Draw();

        Assert.Equal(4, list.itemCount);
        Assert.Equal(new[] { "Body", "UpperArm", "Forearm", "Hand" }, list.Items.ToArray().Select(i => i.texture.name));
        foreach (var item in list.Items.ToArray())
        {
            Assert.Same(s.Renderer, item.source);
            Assert.Equal(7, item.sortingOrder);
            Assert.Equal(6, item.indexCount);
        }
        var body = list.vertices[list.indices[list.items[0].firstIndex]];
        Assert.Equal(new Color32(128, 255, 255, 255), body.color);
        var hand = list.items[3];
        Assert.Equal(new Color32(128, 128, 255, 204), list.vertices[list.indices[hand.firstIndex]].color);
        // Bottom-left corner of the hand: its pivot is the centre, on the hand bone at (1.15, 0.85).
        var bl = list.vertices[list.indices[hand.firstIndex]];
        // The hand quad is 0.125 wide, so its corner lies 0.0625 left of and below the pivot: 1.15
        // − 0.0625 = 1.0875.
        Assert.Equal(1.0875f, bl.x, Eps);
        Assert.Equal(0.7875f, bl.y, Eps);
        Assert.Equal(0f, bl.u);
        Assert.Equal(0f, bl.v);
    }

    [Fact]
    public void An_attachment_colour_multiplies_in_too()
    {
        var data = new Content.Skeletons.SkeletonBuilder("Tinted")
            .Bone("root")
            .Part("p", "root", Rigs.Unit, color: new Color(1f, 1f, 0.5f, 0.5f))
            .BuildAsset();
        using var t = new TestEngine();
        var go = new GameObject("T");
        // Kept inactive until the asset is assigned, so the component has its data when it is
        // first activated. The renderer fetched below comes along with SkeletonAnimation.
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = data;
        go.SetActive(true);
        anim.Skeleton.FindSlot("p").Color = new Color(0.5f, 1f, 1f, 1f);
        var list = new DrawList();
        // The second argument is the layer rank, which is copied to the emitted items.
        go.GetComponent<MeshRenderer>().Emit(list, 4);
        Assert.Equal(4, list.items[0].sortingLayerRank);
        Assert.Equal(new Color32(128, 255, 128, 128), list.vertices[0].color);
    }

    [Fact]
    public void A_mirrored_parent_mirrors_every_quad()
    {
        using var s = new ArmScene("wave", loop: true);
        // Leaves the arm mid-wave. Nothing ticks between the two draws, so both show the same pose
        // and x only changes sign, because the Holder stands at x 0.
        s.T.Tick(3, 0.1f);
        var straight = s.Draw();
        s.Holder.transform.localScale = new Vector3(-1f, 1f, 1f);
        var mirrored = s.Draw();

        Assert.Equal(straight.vertexCount, mirrored.vertexCount);
        for (int i = 0; i < straight.vertexCount; i++)
        {
            Assert.Equal(-straight.vertices[i].x, mirrored.vertices[i].x, Eps);
            Assert.Equal(straight.vertices[i].y, mirrored.vertices[i].y, Eps);
            Assert.Equal(straight.vertices[i].u, mirrored.vertices[i].u);
        }
    }

    [Fact]
    public void A_rotated_bone_under_a_non_uniformly_scaled_object_is_drawn_as_a_true_affine_quad()
    {
        using var s = new ArmScene("raise");
        s.Go.transform.localScale = new Vector3(2f, 1f, 1f);
        s.T.Tick(6, 0.1f); // "raise" ends with the upper arm at 90°
        var list = s.Draw();
        var upper = list.items[1];
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        // Taking the extremes over both triangles keeps the check independent of corner order. In
        // the rig the raised arm is 0.125 thick around x 0.2, so a scale of 2 gives 0.4 ± 0.125.
        for (int k = 0; k < 6; k++)
        {
            var v = list.vertices[list.indices[upper.firstIndex + k]];
            minX = Math.Min(minX, v.x); maxX = Math.Max(maxX, v.x);
            minY = Math.Min(minY, v.y); maxY = Math.Max(maxY, v.y);
        }
        // The arm's thickness lies along x now and is stretched; its length along y is not.
        Assert.Equal(0.275f, minX, Eps);
        Assert.Equal(0.525f, maxX, Eps);
        Assert.Equal(0.85f, minY, Eps);
        Assert.Equal(1.35f, maxY, Eps);
    }

    [Fact]
    public void Hidden_slots_draw_and_count_for_nothing_while_transparent_ones_keep_their_place_in_the_bounds()
    {
        using var s = new ArmScene("blink");
        s.T.Tick(3, 0.1f); // hand hidden from 0.2 to 0.4
        Assert.Equal(3, s.Draw().itemCount);
        // With the hand hidden, the bounds end at what the remaining slots cover, short of the
        // 1.2125 that includes the hand.
        Assert.Equal(1.153125f, s.Renderer.bounds.max.x, Eps);

        s.T.Tick(5, 0.1f); // held at the end: the hand is back but fully faded
        Assert.Equal(3, s.Draw().itemCount);
        Assert.Equal(1.2125f, s.Renderer.bounds.max.x, Eps);

        // A null name clears the slot. With no attachment left, the bounds shrink to zero size.
        foreach (var slot in s.Skeleton.Slots) s.Skeleton.SetAttachment(slot.Data.Name, null);
        Assert.False(s.Renderer.hasContent);
        Assert.Equal(Vector3.zero, s.Renderer.bounds.size);
    }

    [Fact]
    public void New_renderers_sit_where_the_skeletal_effects_draw()
    {
        using var s = new ArmScene();
        Assert.Equal("BossBuildingLayer", s.Renderer.sortingLayerName);
        Assert.Equal(-10, s.Renderer.sortingOrder);
    }
}
