/*
 * Registers the cue library in a fresh fixture, loads it back by its resource path and checks that
 * the 44 ids lead to usable definitions, while a blank or wrongly cased id finds nothing.
 */
using Skyvar.Content.Data;

namespace Skyvar.Game.Tests.Content.Data;

public class CueLibraryDataTests
{
    [Fact]
    public void Every_cue_id_has_a_definition_with_takes_a_category_and_a_scale_at_most_one()
    {
        using var f = new GameFixture();
        CueLibraryData.Register(f.Engine);
        var lib = Resources.Load<AudioCueLibrary>("Audio/AudioCueLibrary");
        Assert.NotNull(lib);
        var ids = CueLibraryData.CueConstants().Select(c => c.id).ToArray();
        Assert.Equal(44, ids.Length);
        foreach (var id in ids)
        {
            Assert.True(lib.TryGetCue(id, out var def), id);
            Assert.NotEmpty(def.Clips);
            // NotEmpty would accept an array of nulls, so the entries are checked as well.
            Assert.All(def.Clips, c => Assert.NotNull(c));
            Assert.InRange(def.VolumeScale, 0.01f, 1f);
            Assert.NotEqual(AudioCueCategory.Unknown, def.Category);
        }
        Assert.True(lib.TryGetCue(AudioCueIds.PlayerHit, out var hit));
        Assert.True(hit.Clips.Length >= 2);
        Assert.Equal("PlayerHit", hit.DisplayName);
        Assert.False(lib.TryGetCue(" ", out _));
        Assert.False(lib.TryGetCue("skyvar_受击_sfx", out _));
    }
}
