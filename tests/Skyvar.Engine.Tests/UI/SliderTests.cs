/*
 * Exercises Slider as a plain value holder and then as a widget driven by the mouse. The first two
 * cases need no canvas: they set the range and value and collect what onValueChanged reports. The
 * last one builds a track with a fill, and needs an EventSystem and frames, because pointer input
 * reaches the slider during Tick.
 */
using Skyvar.Engine.UI;
using static Skyvar.Engine.Tests.UI.UiFixture;

namespace Skyvar.Engine.Tests.UI;

public class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, false, new[] { 0.5f, 0.5f, 2f, -1f, float.NaN }, new[] { 0.5f, 0.5f, 1f, 0f, 0f }, new[] { 0.5f, 1f, 0f })]
    [InlineData(0f, 10f, true, new[] { 3.4f, 3.6f, 3.6f, 2.5f }, new[] { 3f, 4f, 4f, 2f }, new[] { 3f, 4f, 2f })]
    [InlineData(1f, 0f, false, new[] { 0.25f, 5f }, new[] { 0.25f, 1f }, new[] { 0.25f, 1f })] // a reversed range
    public void Value_is_clamped_and_the_event_fires_only_on_a_real_change(float min, float max, bool whole, float[] sets, float[] values, float[] events)
    {
        using var t = new TestEngine();
        var s = new GameObject("S").AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        var seen = new List<float>();
        // Attached after the range is set, so the list holds just the changes made by the loop.
        s.onValueChanged.AddListener(seen.Add);
        for (int i = 0; i < sets.Length; i++)
        {
            s.value = sets[i];
            Assert.Equal(values[i], s.value);
        }
        // In the first row the second 0.5 is silent, 2 and -1 report their clamped values 1 and 0,
        // and NaN becomes 0, which is already the value. In the second row 2.5 rounds to the even
        // number 2.
        Assert.Equal(events, seen);
    }

    [Fact]
    public void Set_without_notify_is_silent_and_a_narrower_range_clamps_with_notice()
    {
        using var t = new TestEngine();
        var s = new GameObject("S").AddComponent<Slider>();
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.SetValueWithoutNotify(0.8f);
        Assert.Equal(0.8f, s.value);
        Assert.Empty(seen);
        // The stored 0.8 no longer fits, so changing the limit itself moves the value and raises
        // the event.
        s.maxValue = 0.5f;
        Assert.Equal(0.5f, s.value);
        Assert.Equal(new[] { 0.5f }, seen);
        s.minValue = 0.5f;
        Assert.Equal(0f, s.normalizedValue); // an empty range reads 0
    }

    [Fact]
    public void Fill_and_handle_follow_the_normalised_value_and_a_press_sets_the_value_from_the_pointer()
    {
        using var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        var track = MakeImage("音量", canvas.transform, Vector2.zero, new Vector2(400, 40));
        var fillArea = Widget<RectTransformHolder>("FillArea", track.transform, Vector2.zero, Vector2.zero).rectTransform;
        // Stretched anchors with zero size make the area equal to the track, so the fill's anchors
        // read as fractions of it.
        fillArea.anchorMin = Vector2.zero;
        fillArea.anchorMax = Vector2.one;
        var fill = MakeImage("Fill", fillArea, Vector2.zero, Vector2.zero, raycast: false);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.value = 0.25f;
        Assert.Equal(new Vector2(0.25f, 1f), fill.rectTransform.anchorMax);
        Assert.Equal(Vector2.zero, fill.rectTransform.anchorMin);

        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        t.Tick();
        Mouse(t, Screen(new Vector2(100, 0)), true);      // 3/4 along the 400-wide track
        Assert.Equal(0.75f, slider.value, 4);
        // The button is still held, so this continues the drag. The point is 100 pixels left of
        // the track, and the value stops at the minimum.
        Mouse(t, Screen(new Vector2(-300, 0)), true);     // dragged beyond the left end
        Assert.Equal(0f, slider.value, 4);
        Mouse(t, Screen(new Vector2(-300, 0)), false);
        // One event for the press and one for the drag; the release at the same place adds none.
        Assert.Equal(2, seen.Count);
        Assert.Equal(new Vector2(0f, 1f), fill.rectTransform.anchorMax);

        slider.interactable = false;
        // The same point gave 0.75 before; now the value must stay at 0.
        Mouse(t, Screen(new Vector2(100, 0)), true);
        Assert.Equal(0f, slider.value);
    }

    /// <summary>
    /// Gives Widget a component to add without drawing anything. The cast holds because Widget adds
    /// the RectTransform first.
    /// </summary>
    sealed class RectTransformHolder : Behaviour
    {
        public RectTransform rectTransform => (RectTransform)transform;
    }
}
