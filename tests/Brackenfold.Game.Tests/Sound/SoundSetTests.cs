using Brackenfold.Core;
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Game.Tests.Sound;

/// <summary>The shipped recipes against the names the game plays.</summary>
public class SoundSetTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    // Synthesised once for the class: it is the same work the game does at start-up.
    private static readonly Lazy<(SoundBank Bank, List<string> Log)> Loaded = new(() =>
    {
        var log = new List<string>();
        return (SoundBank.Load(Folder, SoundNames.All, log.Add), log);
    });

    [Fact]
    public void Every_sound_the_game_names_is_synthesised_from_its_own_recipe()
    {
        var (bank, log) = Loaded.Value;
        Assert.Empty(log); // any message means a name fell back to the blip
        foreach (string name in SoundNames.All)
        {
            Assert.True(bank.TryGet(name, out var clip), name);
            Assert.Equal(name, clip.Name);
            Assert.True(clip.Samples.Length > 0, name);
        }
    }

    [Fact]
    public void Every_recipe_file_belongs_to_a_named_sound()
    {
        var files = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(SoundNames.All.Order(StringComparer.Ordinal), files);
        Assert.Equal(SoundNames.All.Count, SoundNames.All.Distinct().Count());
    }

    [Fact]
    public void Effects_are_short_mono_and_unclipped_at_a_common_loudness()
    {
        var bank = Loaded.Value.Bank;
        foreach (string name in SoundNames.Effects)
        {
            foreach (var clip in bank.Variants(name))
            {
                Assert.Equal(1, clip.Channels);
                Assert.InRange(clip.Length, 0.02, 4.0); // the wheel spin is the longest, at four seconds
                float[] s = clip.Samples.Select(x => x / 32768f).ToArray();
                Assert.True(Loudness.Peak(s) <= Loudness.Ceiling + 1e-4f, $"{clip.Name} peaks too high");
                // Loudness trims in the recipes stay within a band so nothing is lost or blaring.
                double db = 20 * Math.Log10(Loudness.EffectLoudness(s, 1, clip.SampleRate) / Loudness.EffectTargetRms);
                Assert.InRange(db, -9, 3);
            }
        }
    }

    [Fact]
    public void Music_is_a_stereo_loop_of_twenty_to_thirty_seconds_without_a_click_at_the_seam()
    {
        foreach (string name in SoundNames.MusicTracks)
        {
            Assert.True(Loaded.Value.Bank.TryGet(name, out var clip));
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 20, 30);
            short[] s = clip.Samples;
            int frames = s.Length / 2;
            for (int c = 0; c < 2; c++)
            {
                int seam = Math.Abs(s[c] - s[2 * (frames - 1) + c]);
                var steps = Enumerable.Range(1, frames - 1).Select(i => Math.Abs(s[2 * i + c] - s[2 * (i - 1) + c])).Order().ToArray();
                Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam jump {seam} on channel {c}");
            }
        }
    }
}
