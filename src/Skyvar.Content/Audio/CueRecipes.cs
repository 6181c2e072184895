/*
 * Builds the game's sound cues in code by layering tones and noise. The table All ties each cue id
 * to a recipe method, which takes a Take as its source of noise and random ranges and returns a
 * finished Wave. A recipe typically starts from silence of the full length and adds parts, each
 * with a start time in seconds and a gain. Add, Env and Tremolo change the wave they are called
 * on, which is why some statements ignore their result. Looping cues use Looped or AddWrapped so
 * that the end meets the start.
 */
using static Skyvar.Content.Audio.Kit;

namespace Skyvar.Content.Audio;

/// <summary>One cue's sound: how many takes it gets, whether it is a loop (and how long), and its recipe.</summary>
internal sealed record CueRecipe(string CueId, int Takes, double LoopSeconds, Func<Take, Wave> Render)
{
    /// <summary>
    /// Zero marks a one-shot; a positive value is both the loop flag and the loop's length.
    /// </summary>
    public bool IsLoop => LoopSeconds > 0;
}

/// <summary>
/// The recipe of every cue. Cues that fire in quick succession get extra takes (pitched ±5 %, fresh noise),
/// so that repeats do not sound machine-gunned. Loops come out exactly their loop length and seamless.
/// </summary>
internal static class CueRecipes
{
    const NoiseColor White = NoiseColor.White, Pink = NoiseColor.Pink, Brown = NoiseColor.Brown;

    /// <summary>
    /// Building the table renders nothing, since it holds only references to the methods. A loop
    /// length given here is repeated inside its recipe, so the two must be changed together. Each
    /// cue with more than one take has a recipe that draws on its Take; a recipe that ignores it
    /// adds no variation of its own.
    /// </summary>
    public static readonly CueRecipe[] All =
    [
        new("UI_大按钮通用_SFX", 1, 0, UiLargeButton),
        new("UI_小选择通用_SFX", 1, 0, UiSmallSelect),
        new("UI_暂停按钮_SFX", 1, 0, UiPause),
        new("UI_返回关闭按钮_SFX", 1, 0, UiReturnClose),
        new("UI_阻止按钮_SFX", 1, 0, UiBlocked),
        new("Skyvar_近战攻击_SFX", 2, 0, PlayerMelee),
        new("Skyvar_被捆绑_SFX", 1, 0, PlayerBound),
        new("Skyvar_激光抬手_SFX", 1, 0, LaserRaise),
        new("Skyvar_激光循环_SFX", 1, 2.0, LaserLoop),
        new("Skyvar_格挡_SFX", 1, 0, PlayerBlock),
        new("Skyvar_喝奶_SFX", 1, 1.5, DrinkMilk),
        new("Skyvar_喝奶吞咽_SFX", 1, 2.0, DrinkSwallow),
        new("Skyvar_吃道具_SFX", 1, 0, ConsumeItem),
        new("Skyvar_受击_SFX", 2, 0, PlayerHit),
        new("Skyvar_升级_SFX", 1, 0, LevelUp),
        new("Skyvar_杀死信徒_SFX", 1, 0, KillSupporter),
        new("Skyvar_月牙天冲_SFX", 1, 0, MoonSlash),
        new("Skyvar_杀死Tovin_SFX", 1, 0, KillTovin),
        new("敌人_超能力者杂兵_受击_SFX", 3, 0, GruntHit),
        new("敌人_超能力者杂兵_冲刺_SFX", 1, 0, GruntDash),
        new("敌人_超能力者_死亡_SFX", 2, 0, SuperPowerDeath),
        new("敌人_Tovin_近战攻击_SFX", 1, 0, TovinMelee),
        new("敌人_Tovin_攻击_SFX", 1, 0, TovinEyeLaser),
        new("敌人_Velrix_攻击_SFX", 1, 0, VelrixDash),
        new("敌人_机械_死亡_SFX", 2, 0, MachineExplosion),
        new("敌人_普通人_死亡_SFX", 3, 0, CivilianDeath),
        new("敌人_Lumeth_蓄力_SFX", 1, 0, LumethCharge),
        new("敌人_Lumeth_攻击_SFX", 1, 0, LumethPew),
        new("敌人_Krovak_攻击_SFX", 1, 0, KrovakLash),
        new("敌人_Krovak_攻击语音_SFX", 1, 0, KrovakGrowl),
        new("敌人_Krovak_叫喊_SFX", 1, 0, KrovakRoar),
        new("敌人_Krovak_死亡_SFX", 1, 0, KrovakDeath),
        new("敌人_安保_攻击_SFX", 3, 0, PistolShot),
        new("敌人_Ironhelm胸炮_SFX", 1, 0, ChestCannon),
        new("敌人_Sayune_攻击_SFX", 1, 1.0, SayuneChargeLoop),
        new("敌人_军队_攻击_SFX", 2, 0, RocketLaunch),
        new("敌人_地对空导弹_发射_SFX", 1, 0, MissileIgnition),
        new("敌人_地对空导弹_命中_SFX", 2, 0, MissileHit),
        new("敌人_地对空导弹_飞行_SFX", 1, 1.0, MissileFlightLoop),
        new("环境_直升机入场_SFX", 1, 0, HelicopterApproach),
        new("环境_Orvane大厦警报_SFX", 1, 0, TowerSiren),
        new("环境_汽车入场_SFX", 1, 0, CarEntry),
        new("环境_建筑砖块摧毁_SFX", 3, 0, BrickCrumble),
        new("环境_冰冻仓摧毁_SFX", 1, 0, GlassShatter),
    ];

    // ---------------- interface ----------------

    /// <summary>A soft synth ping: sine with a faint octave, quick to fade.</summary>
    static Wave Ping(double hz, double decay) =>
        Wave.Tone(Osc.Sine, hz, decay).Add(Wave.Tone(Osc.Triangle, hz * 2, decay), 0, 0.15)
            .Env(Envelope.Perc(0.003, decay));

    /// <summary>
    /// The second ping starts at 0.07 s and lasts 0.18 s, so it ends at 0.25 s and leaves 0.07 s of
    /// silence for the reverb to ring in.
    /// </summary>
    static Wave UiLargeButton(Take t) =>
        Wave.Silence(0.32)
            .Add(Ping(Synth.Hz("C5"), 0.14))
            .Add(Ping(Synth.Hz("G5"), 0.18), 0.07)
            .Reverb(0.35, 0.35);

    static Wave UiSmallSelect(Take t) =>
        Wave.Tone(Osc.Sine, 1800, 0.06).Add(Wave.Tone(Osc.Sine, 3600, 0.06), 0, 0.1)
            .Env(Envelope.Perc(0.002, 0.05));

    /// <summary>
    /// Two notes falling a fourth, G5 to D5. The low-pass comes last so that it dulls both alike,
    /// and the second note ends exactly at 0.09 + 0.13 = 0.22 s.
    /// </summary>
    static Wave UiPause(Take t) =>
        Wave.Silence(0.22)
            .Add(Wave.Tone(Osc.Triangle, Synth.Hz("G5"), 0.1).Env(Envelope.Perc(0.004, 0.1)))
            .Add(Wave.Tone(Osc.Triangle, Synth.Hz("D5"), 0.13).Env(Envelope.Perc(0.004, 0.12)), 0.09)
            .LowPass(1800);

    /// <summary>
    /// Both the whoosh and the tone sweep downwards, which makes the sound read as going back.
    /// </summary>
    static Wave UiReturnClose(Take t) =>
        Wave.Silence(0.15)
            .Add(Whoosh(t, 0.12, Curve.Sweep(3500, 600, 0.12), q: 1.5, peakAt: 0.3), 0, 0.6)
            .Add(Wave.Tone(Osc.Sine, Curve.Sweep(330, 220, 0.08), 0.09).Env(Envelope.Perc(0.002, 0.08)), 0.05, 0.8);

    static Wave UiBlocked(Take t)
    {
        // A local function, so each call builds a fresh buzz. The two start 0.13 s apart and last
        // 0.09 s, which leaves a gap of 0.04 s between them.
        Wave Buzz() => Wave.Tone(Osc.Square, 220, 0.09).LowPass(2500).Env(Envelope.Adsr(0.003, 0.02, 0.8, 0.02));
        return Wave.Silence(0.25).Add(Buzz()).Add(Buzz(), 0.13).Gain(0.5).Drive(1.5);
    }

    // ---------------- the hero ----------------

    static Wave PlayerMelee(Take t) =>
        Wave.Silence(0.27)
            .Add(Whoosh(t, 0.16, Curve.Sweep(400, 2500, 0.16), q: 2, peakAt: 0.75), 0, 0.7)
            .Add(Thump(180, 75, 0.14, 0.04).Drive(1.5), 0.13)
            .Add(Crack(t, 0.015, 1500), 0.13, 0.3);

    static Wave PlayerBound(Take t)
    {
        // Squelch: dark noise whose band wobbles like something wet tightening.
        var squelch = t.Noise(Pink, 0.5)
            .LowPass(Curve.Path(0, 300, 0.15, 900, 0.5, 350).Vibrato(9, 0.35), 4)
            .Env(Envelope.Points(0, 0, 0.04, 1, 0.3, 0.6, 0.5, 0)).Level(1);
        // A low sine under the squelch gives it body, and its own vibrato at 11 Hz keeps it out of
        // step with the 9 Hz wobble of the noise filter.
        var wobble = Wave.Tone(Osc.Sine, Curve.Sweep(110, 70, 0.5).Vibrato(11, 0.15), 0.5)
            .Env(Envelope.Perc(0.01, 0.4));
        // Creak: a slow buzz of stick-slip clicks, rising as the bonds stretch.
        var creak = Wave.Tone(Osc.Saw, Curve.Sweep(38, 60, 0.4), 0.42).BandPass(1200, 3)
            .Env(Envelope.Points(0, 0, 0.1, 0.8, 0.35, 0.5, 0.42, 0)).Level(1);
        // The creak enters late and ends at 0.06 + 0.42 = 0.48 s, just inside the 0.5 s of silence
        // that holds the mix.
        return Wave.Silence(0.5).Add(squelch, 0, 0.8).Add(wobble, 0, 0.5).Add(creak, 0.06, 0.45);
    }

    static Wave LaserRaise(Take t)
    {
        // One curve drives both oscillators. Times(2) keeps the second an exact octave above for
        // the whole rise, 600 to 2400 Hz against 300 to 1200 Hz.
        var rise = Curve.Sweep(300, 1200, 0.25);
        var whine = Wave.Tone(Osc.Sine, rise, 0.25).Add(Wave.Tone(Osc.Triangle, rise.Times(2), 0.25), 0, 0.25)
            .Env(Envelope.Points(0, 0, 0.02, 0.7, 0.21, 1, 0.25, 0));
        // The flutter speeds up from 20 to 60 Hz, so the fizz tightens along with the rising
        // pitch.
        var fizz = t.Noise(White, 0.25).HighPass(5000).Tremolo(Curve.Sweep(20, 60, 0.25), 0.6)
            .Env(Envelope.Points(0, 0, 0.2, 1, 0.25, 0)).Level(1);
        return whine.Add(fizz, 0, 0.35);
    }

    static Wave LaserLoop(Take t)
    {
        // Every partial completes whole cycles in the 2 s loop (the detune beats once per loop).
        const double loop = 2.0, fade = 0.2;
        // In 2 s, 110 Hz makes 220 cycles, 110.5 Hz makes 221 and the 15 Hz tremolo makes 30. Any
        // frequency put here must be a multiple of 0.5 Hz, or the loop point will click. The false
        // flag goes with material that already repeats by itself, while the noise layers pass
        // true.
        var hum = Looped(loop, fade, false, s => Wave.Silence(s)
            .Add(Wave.Tone(Osc.Saw, 110, s)).Add(Wave.Tone(Osc.Saw, 110.5, s), 0, 0.6)
            .Add(Wave.Tone(Osc.Saw, 220, s), 0, 0.7).Add(Wave.Tone(Osc.Saw, 221, s), 0, 0.45)
            .LowPass(4000, 1.2).Add(Wave.Tone(Osc.Sine, 1760, s), 0, 0.12)
            .Tremolo(15, 0.15).Level(1));
        // Noise never repeats by itself, so this layer passes true. It is looped separately from
        // the hum, whose phases already line up.
        var sizzle = Looped(loop, fade, true, s => t.Noise(White, s).HighPass(5000).Tremolo(30, 0.4).Level(1));
        return hum.Add(sizzle, 0, 0.45);
    }

    /// <summary>
    /// The partials are not whole multiples of the lowest (1370 / 520 is about 2.63), which makes
    /// the ring sound like metal and not like a note.
    /// </summary>
    static Wave PlayerBlock(Take t) =>
        Partials(0.3, (520, 1, 0.3), (1370, 0.6, 0.18), (2210, 0.4, 0.12))
            .Add(Crack(t, 0.01, 3000), 0, 0.5);

    static Wave DrinkMilk(Take t)
    {
        // Events land on the loop circularly, so a glug near the end rings on into the start.
        // Under the glugs, the faint slosh of milk moving in the carton.
        var loop = Looped(1.5, 0.2, true, s => t.Noise(Pink, s).LowPass(600, 2).Tremolo(4, 0.6).Level(0.08));
        // Four glugs at 0.375 s apart fill the 1.5 s loop evenly, so the rhythm carries on across
        // the loop point.
        for (int i = 0; i < 4; i++)
        {
            // The jitter can put the first glug as much as 0.03 s before the start, so the
            // position may be negative and has to wrap round to the end.
            double at = i * 0.375 + t.Range(-0.03, 0.03);
            var glug = t.Noise(Brown, 0.18).LowPass(Curve.Path(0, 250, 0.06, 700, 0.18, 300), 5)
                .Env(Envelope.Perc(0.01, 0.16)).Level(1)
                .Add(Wave.Tone(Osc.Sine, Curve.Sweep(140, 260, 0.08), 0.12).Env(Envelope.Perc(0.005, 0.1)), 0, 0.6);
            // AddWrapped takes its position in samples, while Add takes seconds, hence the
            // conversion.
            loop.AddWrapped(glug, Synth.Samples(at), t.Range(0.7, 1));
        }
        for (int i = 0; i < 9; i++)
        {
            // A bubble: a tiny sine chirping upwards as it pops.
            double hz = t.Range(500, 1200);
            var bubble = Wave.Tone(Osc.Sine, Curve.Sweep(hz, hz * 1.8, 0.03), 0.05).Env(Envelope.Perc(0.002, 0.04));
            // A bubble may start anywhere in the loop. One that starts at 1.49 s and lasts 0.05 s
            // has its last 0.04 s wrapped to the beginning.
            loop.AddWrapped(bubble, Synth.Samples(t.Range(0, 1.5)), t.Range(0.15, 0.35));
        }
        return loop;
    }

    static Wave DrinkSwallow(Take t)
    {
        // The length must match the table's loop length, and the four gulps at 0.5 s spacing
        // divide it evenly, so the last gap equals the others.
        var loop = Wave.Silence(2.0);
        for (int i = 0; i < 4; i++)
        {
            // Shifts each gulp's pitch by up to 5 % either way, so that the four do not sound like
            // copies. Both ends of the sweep use the same factor, which keeps its shape.
            double p = t.Range(0.95, 1.05);
            var gulp = Wave.Tone(Osc.Sine, Curve.Sweep(200 * p, 70 * p, 0.1), 0.2).Env(Envelope.Perc(0.004, 0.18))
                .Add(t.Noise(Brown, 0.12).LowPass(400).Env(Envelope.Perc(0.005, 0.1)).Level(0.5));
            loop.AddWrapped(gulp, Synth.Samples(i * 0.5));
        }
        return loop;
    }

    /// <summary>
    /// Three quick rising notes of a C major chord, each begun 0.06 s after the last while the
    /// earlier ones still ring.
    /// </summary>
    static Wave ConsumeItem(Take t)
    {
        var mix = Wave.Silence(0.34);
        string[] notes = ["C6", "E6", "G6"];
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Synth.Hz(notes[i]);
            mix.Add(Wave.Tone(Osc.Triangle, hz, 0.2).Add(Wave.Tone(Osc.Sine, hz * 2, 0.2), 0, 0.3)
                .Env(Envelope.Perc(0.002, 0.16)), i * 0.06);
        }
        // Level comes after the filter, tremolo and envelope, as these change how loud the noise
        // is. The gain in the later Add then starts from a known level; other recipes do the same.
        var shimmer = t.Noise(White, 0.3).BandPass(8000, 2).Tremolo(25, 0.8)
            .Env(Envelope.Points(0, 0, 0.1, 1, 0.3, 0)).Level(1);
        return mix.Add(shimmer, 0.02, 0.15).Echo(0.05, 0.3, 0.3);
    }

    static Wave PlayerHit(Take t) =>
        Wave.Silence(0.2)
            .Add(Thump(260, 120, 0.15, 0.03).Drive(2))
            .Add(Crack(t, 0.04, 1800), 0, 0.6)
            .Add(t.Noise(Brown, 0.1).LowPass(600).Env(Envelope.Perc(0.002, 0.08)).Level(1), 0, 0.4);

    static Wave LevelUp(Take t)
    {
        var mix = Wave.Silence(0.8);
        string[] notes = ["C5", "E5", "G5", "C6", "E6"];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // The last note starts at 4 × 0.06 = 0.24 s and rings for 0.55 s, ending at 0.79 s,
            // just inside the 0.8 s mix.
            double ring = last ? 0.55 : 0.3;
            mix.Add(Wave.Tone(Osc.Square, Synth.Hz(notes[i]), ring, 0.25).LowPass(5000)
                .Env(Envelope.Perc(0.003, ring)), i * 0.06, last ? 0.8 : 0.6);
        }
        var shimmer = Wave.Silence(0.6)
            .Add(Wave.Tone(Osc.Sine, Synth.Hz("C7"), 0.6)).Add(Wave.Tone(Osc.Sine, Synth.Hz("G7"), 0.6), 0, 0.6)
            .Tremolo(14, 0.8).Env(Envelope.Points(0, 0, 0.1, 1, 0.6, 0));
        // The fade comes after the reverb so that a tail still ringing at the end of the wave is
        // not cut off with a click.
        return mix.Add(shimmer, 0.2, 0.15).Reverb(0.8, 0.4).FadeOut(0.1);
    }

    static Wave KillSupporter(Take t)
    {
        // A sad trombone-like "wah-wah": the filter opens and closes on each falling note.
        var first = Wave.Tone(Osc.Saw, Synth.Hz("D4"), 0.22)
            .LowPass(Curve.Path(0, 400, 0.08, 1800, 0.22, 500), 3).Env(Envelope.Adsr(0.01, 0.05, 0.8, 0.06));
        // B3 holds steady for 0.15 s and then sags by 8 %, which gives the second "wah" its
        // drooping end.
        double b3 = Synth.Hz("B3");
        var second = Wave.Tone(Osc.Saw, Curve.Path(0, b3, 0.15, b3, 0.28, b3 * 0.92), 0.28)
            .LowPass(Curve.Path(0, 400, 0.1, 1600, 0.28, 300), 3).Env(Envelope.Adsr(0.01, 0.05, 0.8, 0.12));
        var gasp = t.Noise(Pink, 0.4).BandPass(Curve.Sweep(900, 1500, 0.4), 1.5)
            .Env(Envelope.Points(0, 0, 0.15, 1, 0.4, 0)).Level(1);
        // The second note enters at 0.2 s, 0.02 s before the first one stops, so the two run into
        // each other.
        return Wave.Silence(0.5).Add(first).Add(second, 0.2).Add(gasp, 0.05, 0.25);
    }

    static Wave MoonSlash(Take t)
    {
        // peakAt is a fraction of the whoosh's length, not a time in seconds: 0.8 × 0.4 puts the
        // loudest moment at 0.32 s, right by the crack and blade that enter at 0.3 s.
        var slice = Whoosh(t, 0.4, Curve.Sweep(300, 6000, 0.4), q: 1.8, peakAt: 0.8);
        var blade = Wave.Tone(Osc.Sine, Curve.Const(880).Vibrato(6, 0.004), 0.8)
            .Add(Wave.Tone(Osc.Sine, 1762, 0.8), 0, 0.3).Add(Wave.Tone(Osc.Sine, 2640, 0.8), 0, 0.12)
            .Env(Envelope.Perc(0.005, 0.75));
        var boom = Thump(110, 38, 0.75, 0.15).Drive(2.5);
        // The swing leads, the cut lands at 0.3 s and the boom follows at 0.45 s. Boom and rumble
        // both last 0.75 s, so they end together at 1.2 s.
        return Wave.Silence(1.2)
            .Add(slice)
            .Add(Crack(t, 0.08, 3000), 0.3, 0.5)
            .Add(blade, 0.3, 0.45)
            .Add(boom, 0.45)
            .Add(Rumble(t, 0.75, 250, Envelope.Perc(0.01, 0.7)), 0.45, 0.7)
            .FadeOut(0.05);
    }

    static Wave KillTovin(Take t)
    {
        var impact = Thump(160, 45, 0.5, 0.08).Drive(2.5)
            .Add(Crack(t, 0.06, 1200), 0, 0.7)
            .Add(t.Noise(White, 0.3).LowPass(Curve.Sweep(5000, 300, 0.3)).Env(Envelope.Perc(0.002, 0.3)).Level(1), 0, 0.6);
        // A falling whistle, as of something dropping away after the hit. It is mixed quietly and
        // starts 0.1 s in, so the impact is heard first.
        var whistle = Wave.Tone(Osc.Sine, Curve.Sweep(2200, 350, 0.55).Vibrato(9, 0.01), 0.6)
            .Env(Envelope.Points(0, 0, 0.05, 1, 0.5, 0.6, 0.6, 0));
        return Wave.Silence(1.0)
            .Add(impact)
            .Add(whistle, 0.1, 0.3)
            .Add(Rumble(t, 0.9, 150, Envelope.Points(0, 0, 0.2, 1, 0.9, 0)), 0.1, 0.8);
    }

    // ---------------- enemies ----------------

    static Wave GruntHit(Take t)
    {
        // The slap dies within a few hundredths of a second, short enough for rapid hits to stay
        // distinct.
        var slap = t.Noise(White, 0.05).BandPass(2200, 1.2).Env(Envelope.Perc(0.0005, 0.035)).Level(1)
            .Add(Thump(300, 150, 0.05), 0, 0.4);
        var blip = Wave.Tone(Osc.Square, Curve.Sweep(900, 300, 0.08), 0.09).LowPass(3000).Env(Envelope.Perc(0.002, 0.08));
        return Wave.Silence(0.15).Add(slap).Add(blip, 0.02, 0.35);
    }

    static Wave GruntDash(Take t) =>
        Whoosh(t, 0.35, Curve.Path(0, 600, 0.15, 2600, 0.35, 900), q: 2, peakAt: 0.4)
            .Add(t.Noise(White, 0.3).HighPass(5000).Env(Envelope.Points(0, 0, 0.12, 1, 0.3, 0)).Level(1), 0.02, 0.2);

    static Wave SuperPowerDeath(Take t)
    {
        // Both oscillators use this one curve, wobble included, so the square stays in tune with
        // the sine as they fall three octaves.
        var fall = Curve.Sweep(800, 100, 0.6).Vibrato(14, 0.03);
        var fizzle = Wave.Tone(Osc.Sine, fall, 0.6).Add(Wave.Tone(Osc.Square, fall, 0.6).LowPass(2000), 0, 0.2)
            .Env(Envelope.Points(0, 0, 0.01, 1, 0.6, 0));
        var crackle = t.Dust(900, 0.6).BandPass(3500, 1.5).Env(Envelope.Points(0, 1, 0.6, 0)).Level(1);
        return fizzle.Add(crackle, 0, 0.5);
    }

    /// <summary>
    /// The swing peaks at 0.85 × 0.2 = 0.17 s and the blow lands at 0.19 s. Moving one without the
    /// other separates swing from hit.
    /// </summary>
    static Wave TovinMelee(Take t) =>
        Wave.Silence(0.3)
            .Add(Whoosh(t, 0.2, Curve.Sweep(800, 4000, 0.2), q: 3, peakAt: 0.85), 0, 0.7)
            .Add(Thump(220, 80, 0.1).Drive(2), 0.19)
            .Add(Crack(t, 0.02, 2500), 0.19, 0.6);

    static Wave TovinEyeLaser(Take t)
    {
        // The pitch climbs two octaves in 0.6 s while the tone itself lasts 0.8 s, so the rise is
        // over before the sound fades.
        var rise = Curve.Sweep(80, 320, 0.6);
        var hum = Wave.Tone(Osc.Saw, rise, 0.8).Add(Wave.Tone(Osc.Sine, rise.Times(0.5), 0.8), 0, 0.5)
            .LowPass(Curve.Sweep(300, 3500, 0.6), 2).Env(Envelope.Points(0, 0, 0.5, 1, 0.7, 0.9, 0.8, 0)).Level(1);
        var sizzle = t.Noise(White, 0.35).HighPass(4000).Tremolo(40, 0.5)
            .Env(Envelope.Points(0, 0, 0.05, 1, 0.35, 0)).Level(1);
        // The sizzle runs from 0.45 to 0.8 s and so ends together with the hum.
        return hum.Add(sizzle, 0.45, 0.5);
    }

    static Wave VelrixDash(Take t)
    {
        var zap = t.Dust(3000, 0.12).HighPass(1500).Env(Envelope.Perc(0.001, 0.12)).Level(1)
            .Add(Crack(t, 0.05, 1500), 0, 0.8)
            .Add(Wave.Tone(Osc.Square, 90, 0.12).Drive(3).BandPass(2000, 1).Env(Envelope.Perc(0.001, 0.1)).Level(1), 0, 0.3);
        // The whoosh starts at 0.08 s, under the tail of the zap, so the discharge seems to launch
        // the dash.
        return Wave.Silence(0.5).Add(zap).Add(Whoosh(t, 0.4, Curve.Path(0, 500, 0.15, 3000, 0.4, 700), q: 2, peakAt: 0.35), 0.08, 0.7);
    }

    /// <summary>Fire and a shock wave: bright noise closing down fast, a deep boom and a long low roll.</summary>
    static Wave Explosion(Take t, double seconds, double brightHz, double boomHz)
    {
        // All times scale with seconds. For a 1 s blast the noise lasts 0.8 s and its filter
        // closes from brightHz to 300 Hz in the first 0.5 s, so the brightness goes before the
        // loudness does.
        var burst = t.Noise(White, seconds * 0.8).LowPass(Curve.Sweep(brightHz, 300, seconds * 0.5), 0.8)
            .Env(Envelope.Perc(0.002, seconds * 0.7)).Level(1);
        // boomHz is a middle value: 60 gives the thump 108 and 45 Hz. The thump and the noise are
        // shorter than the rumble, which is left to carry the end.
        return Wave.Silence(seconds)
            .Add(burst, 0, 0.8)
            .Add(Thump(boomHz * 1.8, boomHz * 0.75, seconds * 0.9, seconds * 0.2).Drive(2))
            .Add(Rumble(t, seconds, 180, Envelope.Perc(0.01, seconds * 0.95)), 0, 0.8);
    }

    static Wave MachineExplosion(Take t) =>
        Explosion(t, 1.0, 6000, 60).Add(Clacks(t, 1.0, 12, 800, 3000, 0.15, 0.9), 0, 0.35).FadeOut(0.05);

    static Wave CivilianDeath(Take t)
    {
        var thud = Thump(140, 60, 0.12).Add(t.Noise(Brown, 0.1).LowPass(400).Env(Envelope.Perc(0.003, 0.08)).Level(1), 0, 0.5);
        var voice = Curve.Path(0, 200, 0.05, 180, 0.22, 110);
        // The noise joins the saw before the vowel filter, so voice and breath are shaped by the
        // same mouth, closing from O to U.
        var oof = Wave.Tone(Osc.Saw, voice, 0.22).Add(t.Noise(Pink, 0.22), 0, 0.2)
            .Formant(Vowel.O, Vowel.U, 6).Env(Envelope.Adsr(0.015, 0.05, 0.7, 0.1)).Level(1);
        return Wave.Silence(0.3).Add(thud, 0, 0.7).Add(oof, 0.03);
    }

    static Wave LumethCharge(Take t)
    {
        var chord = Wave.Silence(1.2);
        foreach (string note in new[] { "A5", "C#6", "E6" })
        {
            double hz = Synth.Hz(note);
            // Each note slides up to 1.5 times its pitch. As all three use the same ratio, the
            // chord keeps its shape while it rises.
            chord.Add(Bell(Curve.Sweep(hz, hz * 1.5, 1.2), 1.2, 3), 0, 0.4);
        }
        // Changes the chord in place. Tremolo and swell act on the finished chord, so the notes
        // pulse together, peak at 1.0 s and are gone by 1.2 s.
        chord.Tremolo(9, 0.4).Env(Envelope.Points(0, 0, 1.0, 1, 1.2, 0));
        var air = t.Noise(White, 1.2).BandPass(Curve.Sweep(4000, 9000, 1.2), 3).Env(Envelope.Points(0, 0, 1.0, 1, 1.2, 0)).Level(1);
        return chord.Level(1).Add(air, 0, 0.12).Reverb(0.8, 0.3);
    }

    static Wave LumethPew(Take t) =>
        Wave.Silence(0.3)
            .Add(Wave.Tone(Osc.Sine, Curve.Sweep(2400, 900, 0.12), 0.25).Env(Envelope.Perc(0.001, 0.2)))
            .Add(Partials(0.25, (2600, 1, 0.25), (4300, 0.5, 0.15)), 0, 0.4)
            .Echo(0.06, 0.25, 0.3);

    static Wave KrovakLash(Take t)
    {
        var wet = t.Noise(Pink, 0.2).LowPass(Curve.Sweep(1500, 300, 0.2).Vibrato(25, 0.3), 3)
            .Env(Envelope.Perc(0.005, 0.18)).Level(1);
        // The parts follow in close order: the swing peaks near 0.108 s, then come the crack at
        // 0.11 s, the wet slap at 0.12 s and the heavy thump at 0.14 s.
        return Wave.Silence(0.5)
            .Add(Whoosh(t, 0.12, Curve.Sweep(400, 3500, 0.12), q: 2, peakAt: 0.9), 0, 0.6)
            .Add(Crack(t, 0.03, 1500), 0.11)
            .Add(wet, 0.12, 0.5)
            .Add(Thump(95, 40, 0.3, 0.08).Drive(1.8), 0.14, 0.9);
    }

    static Wave KrovakGrowl(Take t)
    {
        // The square below runs at half this curve, around 35 Hz, and shares its vibrato, so the
        // two sound like one throat.
        var throat = Curve.Const(70).Vibrato(5, 0.06);
        return Wave.Tone(Osc.Saw, throat, 0.8)
            .Add(Wave.Tone(Osc.Square, throat.Times(0.5), 0.8), 0, 0.4)
            .Tremolo(23, 0.5)
            .Formant(Vowel.A.Scaled(0.6), 4, 0.25, 5)
            .Drive(2.5)
            .Env(Envelope.Points(0, 0, 0.08, 1, 0.55, 0.8, 0.8, 0));
    }

    static Wave KrovakRoar(Take t)
    {
        var pitch = Curve.Path(0, 60, 0.35, 115, 1.0, 50);
        var voice = Wave.Tone(Osc.Saw, pitch.Vibrato(7, 0.04), 1.0)
            .Formant(Vowel.A.Scaled(0.7), Vowel.O.Scaled(0.7), 4).Level(1);
        var breath = t.Noise(Pink, 1.0).BandPass(Curve.Path(0, 300, 0.35, 600, 1.0, 250), 1.5).Level(1);
        // The envelope comes after the drive, so that the distortion does not flatten the swell.
        // The low-pass in between takes the edge off the overtones that the drive adds.
        return voice.Add(breath, 0, 0.6).Drive(3).LowPass(3000)
            .Env(Envelope.Points(0, 0, 0.12, 1, 0.7, 0.85, 1.0, 0));
    }

    static Wave KrovakDeath(Take t)
    {
        // The pitch sinks slowly at first, 110 to 95 Hz in 0.3 s, and then collapses to 32 Hz as
        // the breath gives out.
        var dying = Curve.Path(0, 110, 0.3, 95, 1.7, 32).Vibrato(6, 0.05);
        var roar = Wave.Tone(Osc.Saw, dying, 1.8).Add(t.Noise(Pink, 1.8).BandPass(400, 1.5), 0, 0.5)
            .Formant(Vowel.A.Scaled(0.7), Vowel.U.Scaled(0.7), 4).Drive(2.5)
            .Env(Envelope.Points(0, 0, 0.1, 1, 1.2, 0.7, 1.8, 0)).Level(1);
        // The voice stops at 1.8 s and the rumble at 2.0 s, so the low roll outlasts the cry.
        return Wave.Silence(2.0)
            .Add(roar)
            .Add(Rumble(t, 2.0, 120, Envelope.Points(0, 0, 0.3, 1, 2.0, 0)), 0, 0.9)
            .Add(Thump(90, 35, 1.0, 0.2), 0, 0.6);
    }

    /// <summary>
    /// A click of 4 ms makes the snap, and the body of the shot follows 1 ms later. Driving the
    /// finished mix, not the separate parts, binds them into one bang.
    /// </summary>
    static Wave PistolShot(Take t) =>
        Wave.Silence(0.12)
            .Add(t.Noise(White, 0.004).HighPass(3000).Env(Envelope.Perc(0.0002, 0.003)).Level(1))
            .Add(t.Noise(White, 0.1).BandPass(1200, 0.9).Env(Envelope.Perc(0.0005, 0.07)).Level(1), 0.001, 0.9)
            .Add(Thump(200, 90, 0.05), 0.001, 0.5)
            .Drive(1.5);

    static Wave ChestCannon(Take t)
    {
        // The charge gathers in three ways over the same 1.5 s: pitch rises from 45 to 180 Hz, the
        // filter opens and the pulsing quickens from 4 to 24 Hz.
        var charge = Curve.Sweep(45, 180, 1.5);
        var hum = Wave.Tone(Osc.Saw, charge, 1.52).Add(Wave.Tone(Osc.Sine, charge.Times(0.5), 1.52), 0, 0.6)
            .LowPass(Curve.Sweep(200, 2500, 1.5), 3).Tremolo(Curve.Sweep(4, 24, 1.5), 0.5)
            .Env(Envelope.Points(0, 0, 1.3, 1, 1.5, 0.8, 1.52, 0)).Level(1);
        // The blast starts at 1.48 s, before the hum ends at 1.52 s, so no gap opens between them.
        // It ends at 2.18 s, inside the 2.2 s mix; keep these times in step when changing the
        // charge.
        return Wave.Silence(2.2).Add(hum, 0, 0.7).Add(Explosion(t, 0.7, 7000, 70), 1.48).FadeOut(0.05);
    }

    static Wave SayuneChargeLoop(Take t)
    {
        // 440, 660, 1760 Hz, the 4 Hz vibrato and the 8 Hz pulse all repeat exactly every second.
        const double loop = 1.0, fade = 0.1;
        // With a loop of 1 s, each frequency here has to be a whole number of Hz. The steady sine
        // is added after the band-pass so that the filter does not weaken it, but before the
        // tremolo so that it pulses with the rest.
        return Looped(loop, fade, false, s => Wave.Silence(s)
            .Add(Wave.Tone(Osc.Saw, 440, s)).Add(Wave.Tone(Osc.Square, 660, s), 0, 0.5)
            .BandPass(1500, 1.2)
            .Add(Wave.Tone(Osc.Sine, Curve.Const(1760).Vibrato(4, 0.006), s), 0, 0.3)
            .Tremolo(8, 0.65));
    }

    static Wave RocketLaunch(Take t)
    {
        // The band climbs two octaves, 700 to 2800 Hz, in 0.3 s. One envelope shapes both noises,
        // so they swell and fade as a single jet.
        var rush = t.Noise(Pink, 0.45).BandPass(Curve.Sweep(700, 2800, 0.3), 1.2).Level(1)
            .Add(t.Noise(White, 0.45).HighPass(4000).Level(1), 0, 0.3)
            .Env(Envelope.Points(0, 0, 0.06, 1, 0.45, 0));
        return Wave.Silence(0.5)
            .Add(Thump(130, 50, 0.15).Drive(2))
            .Add(Crack(t, 0.02, 1000), 0, 0.5)
            .Add(rush, 0.02, 0.8);
    }

    static Wave MissileIgnition(Take t)
    {
        // The drive comes before the envelope, so the roar stays equally rough while it fades.
        var roar = t.Noise(Brown, 0.7).LowPass(500, 0.9).Drive(2.5).Tremolo(30, 0.2)
            .Env(Envelope.Points(0, 0, 0.04, 1, 0.35, 0.8, 0.7, 0)).Level(1);
        var hiss = t.Noise(White, 0.7).HighPass(3000).Env(Envelope.Points(0, 0, 0.06, 1, 0.3, 0.8, 0.7, 0)).Level(1);
        return Wave.Silence(0.7)
            .Add(Thump(150, 60, 0.1), 0, 0.7)
            .Add(Crack(t, 0.02, 1500), 0, 0.5)
            .Add(roar)
            .Add(hiss, 0, 0.4);
    }

    /// <summary>
    /// The filter closes from 9000 to 500 Hz in 0.3 s, leaving the thump to carry the tail after
    /// the bright crack.
    /// </summary>
    static Wave MissileHit(Take t) =>
        Wave.Silence(0.6)
            .Add(Crack(t, 0.05, 2500))
            .Add(t.Noise(White, 0.5).LowPass(Curve.Sweep(9000, 500, 0.3)).Env(Envelope.Perc(0.001, 0.4)).Level(1), 0, 0.8)
            .Add(Thump(120, 45, 0.45, 0.1).Drive(2), 0, 0.8)
            .Add(Clacks(t, 0.6, 5, 1500, 4000, 0.05, 0.4), 0, 0.2)
            .FadeOut(0.04);

    static Wave MissileFlightLoop(Take t)
    {
        // Both layers are noise, so each passes true and is looped on its own before they are
        // mixed. The 23 Hz flutter makes 23 whole cycles in the 1 s loop.
        const double loop = 1.0, fade = 0.15;
        var hiss = Looped(loop, fade, true, s => t.Noise(White, s).BandPass(4500, 0.7).Tremolo(23, 0.15).Level(1));
        var rumble = Looped(loop, fade, true, s => t.Noise(Brown, s).LowPass(150).Level(1));
        return hiss.Add(rumble, 0, 0.6);
    }

    // ---------------- environment ----------------

    static Wave HelicopterApproach(Take t)
    {
        const double s = 2.0;
        // Rotor: noise and a low drone chopped twelve times a second, opening up as it comes closer.
        var rotor = t.Noise(Pink, s).LowPass(900).Level(1)
            .Add(Wave.Tone(Osc.Sine, 55, s), 0, 0.4)
            .Tremolo(12, 0.9, 4)
            .LowPass(Curve.Sweep(400, 1500, s));
        // Engine and turbine join after the rotor's tremolo, so they stay steady while only the
        // rotor is chopped.
        var engine = Wave.Tone(Osc.Saw, 48, s).LowPass(300).Level(1);
        var turbine = Wave.Tone(Osc.Sine, Curve.Sweep(1900, 2300, s), s);
        // The loudness creeps up to 0.45 by 1.2 s and then more than doubles by 1.8 s, which makes
        // the approach feel sudden at the end.
        return rotor.Level(1).Add(engine, 0, 0.3).Add(turbine, 0, 0.05)
            .Env(Envelope.Points(0, 0, 0.6, 0.15, 1.2, 0.45, 1.8, 1, 2.0, 0));
    }

    static Wave TowerSiren(Take t)
    {
        // Two equal wails of 1.25 s each, starting and ending at 600 Hz.
        var wail = Curve.Path(0, 600, 0.625, 900, 1.25, 600, 1.875, 900, 2.5, 600);
        // The envelope comes before the echo, so the repeats are not themselves faded by it. Only
        // the quiet square is low-passed; the sine is left alone.
        return Wave.Tone(Osc.Sine, wail, 2.5)
            .Add(Wave.Tone(Osc.Square, wail, 2.5).LowPass(3000), 0, 0.15)
            .Drive(1.5)
            .Env(Envelope.Swell(0.05, 0.15))
            .Echo(0.12, 0.3, 0.25);
    }

    static Wave CarEntry(Take t)
    {
        // The engine revs to 120 Hz at 0.5 s and then settles. Its filter and loudness curves peak
        // at the same moment, so all three should move together.
        var rev = Curve.Path(0, 45, 0.5, 120, 0.7, 95, 1.2, 80);
        var engine = Wave.Tone(Osc.Saw, rev, 1.2).Add(Wave.Tone(Osc.Square, rev.Times(0.5), 1.2), 0, 0.5)
            .Tremolo(18, 0.3).Drive(2.5).LowPass(Curve.Path(0, 500, 0.5, 1600, 1.2, 900))
            .Env(Envelope.Points(0, 0, 0.08, 0.8, 0.5, 1, 0.7, 0.6, 1.2, 0)).Level(1);
        // Two notes sounded at once make a car horn. Each call builds a new wave, one per honk.
        Wave Horn() => Wave.Tone(Osc.Square, 415, 0.14).Add(Wave.Tone(Osc.Square, 523, 0.14))
            .LowPass(2500).Env(Envelope.Adsr(0.005, 0.02, 0.9, 0.02)).Level(1);
        // The honks wait until 0.72 s, when the engine has dropped back, and the first ends at
        // 0.86 s, 0.06 s before the second.
        return Wave.Silence(1.2).Add(engine, 0, 0.8).Add(Horn(), 0.72, 0.5).Add(Horn(), 0.92, 0.5);
    }

    static Wave BrickCrumble(Take t)
    {
        var impact = Thump(90, 45, 0.3).Add(t.Noise(Brown, 0.3).LowPass(300).Env(Envelope.Perc(0.003, 0.25)).Level(1), 0, 0.6);
        var grit = t.Dust(1500, 0.9).BandPass(1800, 0.8).Env(Envelope.Points(0, 0, 0.05, 1, 0.9, 0)).Level(1)
            .Add(t.Noise(Pink, 0.9).BandPass(1200, 1).Env(Envelope.Perc(0.01, 0.6)).Level(1), 0, 0.3);
        // Heavy impact first, then rumble and grit that run on beneath the falling pieces. The
        // rumble and the clacks are given the full 1 s length of the mix.
        return Wave.Silence(1.0)
            .Add(impact, 0, 0.8)
            .Add(Rumble(t, 1.0, 200, Envelope.Points(0, 0, 0.03, 1, 1.0, 0)), 0, 0.8)
            .Add(grit, 0, 0.5)
            .Add(Clacks(t, 1.0, 14, 600, 2500, 0.05, 0.85), 0, 0.6);
    }

    static Wave GlassShatter(Take t)
    {
        // The mix is 1 s long, and the random parts fit inside it: the latest burst can end at
        // 0.35 + 0.12 = 0.47 s and the latest shard at 0.7 + 0.12 = 0.82 s.
        var mix = Wave.Silence(1.0).Add(Crack(t, 0.03, 3000));
        for (int i = 0; i < 6; i++)
        {
            double decay = t.Range(0.05, 0.12);
            var burst = t.Noise(White, decay).HighPass(4000).Env(Envelope.Perc(0.001, decay)).Level(1);
            // The factor falls from 1 to 0.6 over the six bursts, which varies their loudness.
            // Start times are random, so a quieter burst is not necessarily a later one.
            mix.Add(burst, t.Range(0, 0.35), t.Range(0.4, 0.9) * (1 - i * 0.08));
        }
        for (int i = 0; i < 14; i++)
        {
            // Shards: high, short, glassy pings scattered as pieces land.
            var shard = Wave.Tone(Osc.Sine, t.Range(3000, 7500), 0.12).Env(Envelope.Perc(0.001, 0.08));
            mix.Add(shard, t.Range(0.02, 0.7), t.Range(0.1, 0.25));
        }
        // A thin icy hiss spans the whole second and fades to nothing at its end, which fills the
        // gaps between the scattered shards.
        var cold = t.Noise(White, 1.0).BandPass(6000, 1.5).Env(Envelope.Points(0, 0, 0.15, 1, 1.0, 0)).Level(1);
        return mix.Add(cold, 0, 0.3);
    }
}
