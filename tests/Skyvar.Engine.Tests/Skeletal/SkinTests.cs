/*
 * Tests how a Skeleton picks attachments for its slots when skins change. A slot keeps an
 * attachment name, and the current skin, then the default one, decides which attachment that name
 * means. The tests work on a bare Skeleton and AnimationState without a scene or engine, so they
 * call Update and Apply themselves.
 */
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Engine.Tests.Skeletal;

public class SkinTests
{
    /// <summary>
    /// The last skin that was accepted wins. The unknown name "nope" makes SetSkin return false and
    /// leaves the glove in place. The slot's attachment name stays "hand" throughout, and the body,
    /// which these skins do not replace, keeps its sprite.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Hand")]
    [InlineData(new[] { "glove" }, "Glove")]
    [InlineData(new[] { "glove", "mitten" }, "Mitten")]
    [InlineData(new[] { "mitten", "glove" }, "Glove")]
    [InlineData(new[] { "glove", "default" }, "Hand")]
    [InlineData(new[] { "glove", "nope" }, "Glove")]
    public void Setting_skins_swaps_the_attachments_that_came_from_the_old_skin(string[] skins, string hand)
    {
        var sk = new Skeleton(TestSkeletons.WavingArm().GetSkeletonData());
        foreach (var s in skins) Assert.Equal(s != "nope", sk.SetSkin(s));

        Assert.Equal(hand, sk.FindSlot("hand").Attachment.Sprite.name);
        Assert.Equal("Body", sk.FindSlot("body").Attachment.Sprite.name);
        Assert.Equal("hand", sk.FindSlot("hand").AttachmentName);
    }

    [Fact]
    public void Setup_slots_and_attachment_keys_resolve_through_the_current_skin_then_the_default_one()
    {
        var data = TestSkeletons.WavingArm().GetSkeletonData();
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        var hand = sk.FindSlot("hand");
        sk.SetSkin("glove");
        hand.Color = Color.red;
        sk.SetSlotsToSetupPose();
        Assert.Equal("Glove", hand.Attachment.Sprite.name);
        Assert.Equal(Color.white, hand.Color);

        state.SetAnimation(0, "blink", false);
        // Update only moves the clock, and Apply writes the pose. At 0.3 s the hand is hidden; at
        // 0.5 s the key has set its name again, which resolves to the glove.
        state.Update(0.3f);
        state.Apply(sk);
        Assert.Null(hand.Attachment);
        state.Update(0.2f);
        state.Apply(sk);
        Assert.Equal("Glove", hand.Attachment.Sprite.name);
    }

    [Fact]
    public void A_skin_of_other_data_is_refused()
    {
        var sk = new Skeleton(TestSkeletons.WavingArm().GetSkeletonData());
        // A second build of the same arm has a skin of the same name, but it belongs to other
        // data. The refusal leaves the skin unset and the attachments untouched.
        var other = TestSkeletons.WavingArm().GetSkeletonData().FindSkin("glove");
        Assert.False(sk.SetSkin(other));
        Assert.Null(sk.Skin);
        Assert.Equal("Hand", sk.FindSlot("hand").Attachment.Sprite.name);
    }
}
