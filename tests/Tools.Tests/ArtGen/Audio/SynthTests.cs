/*
 * Checks sound synthesis from single waveform samples up to whole-buffer effects. The first tests
 * call the oscillator, envelope and scale directly and compare numbers worked out by hand. The
 * later ones fill a SampleBuffer, by adding a Tone or setting samples, run one operation on it and
 * read Samples back. Buffer rates are often 1000 Hz, so that a time in milliseconds is also a
 * sample index.
 */
using PoemHost.ArtGen.Audio;

namespace PoemHost.Tools.Tests.ArtGen.Audio;

public class SynthTests
{
    /// <summary>
    /// Phase counts whole cycles, so 1.75 must read the same as 0.75. The -0.125 row needs the
    /// phase wrapped downwards to 0.875, an eighth of a cycle before the start, where the triangle
    /// is at -0.5.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.0, 0f)]
    [InlineData(Waveform.Sine, 0.25, 1f)]
    [InlineData(Waveform.Sine, 1.75, -1f)]
    [InlineData(Waveform.Triangle, 0.0, 0f)]
    [InlineData(Waveform.Triangle, 0.25, 1f)]
    [InlineData(Waveform.Triangle, 0.5, 0f)]
    [InlineData(Waveform.Triangle, 0.75, -1f)]
    [InlineData(Waveform.Triangle, -0.125, -0.5f)]
    public void Oscillators_trace_one_cycle_per_unit_of_phase(Waveform waveform, double phase, float expected)
    {
        Assert.Equal(expected, Oscillator.Sample(waveform, phase), 4);
    }

    /// <summary>
    /// With the note held for 1 s, the release runs from 1.0 to 1.2. At 1.1 half of it is left, and
    /// the fade squares that: 0.4 × 0.5² = 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.1f, 1f)]      // peak
    [InlineData(0.4f, 0.4f)]    // decayed to sustain
    [InlineData(0.8f, 0.4f)]    // holding
    [InlineData(1.1f, 0.1f)]    // half way through the release: squared fade
    [InlineData(1.3f, 0f)]      // silent after the release
    [InlineData(-0.1f, 0f)]
    public void Envelope_rises_decays_holds_and_releases(float t, float expected)
    {
        var envelope = new Envelope(Attack: 0.1f, Decay: 0.2f, Sustain: 0.4f, Release: 0.2f);
        Assert.Equal(expected, envelope.Level(t, held: 1f), 3);
    }

    /// <summary>
    /// A stage of length zero would give 0/0 at its own start, so each row samples the moment where
    /// that stage would begin. In the third row t equals held, which already counts as released:
    /// the level is 0, not the sustain level of 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.2f, 0f, 1f)]     // no attack: starts at full level
    [InlineData(0.1f, 0f, 0.2f, 0.1f, 0.4f)] // no decay: straight to sustain
    [InlineData(0.1f, 0.2f, 0f, 1f, 0f)]     // no release: silent on note-off
    [InlineData(0.1f, 0.2f, 0f, 0.9f, 0.4f)]
    public void Zero_length_stages_are_skipped_not_divided_by(float attack, float decay, float release, float t, float expected)
    {
        var envelope = new Envelope(attack, decay, 0.4f, release);
        float level = envelope.Level(t, held: 1f);
        Assert.False(float.IsNaN(level));
        Assert.Equal(expected, level, 3);
    }

    [Fact]
    public void Release_starts_from_the_level_reached_when_a_note_ends_early()
    {
        var envelope = new Envelope(0.1f, 0.2f, 0.4f, 0.2f);
        // Let go half way up the attack: the fade starts at 0.5, not jumping to the sustain level.
        Assert.Equal(0.5f, envelope.Level(0.05f, held: 0.05f), 3);
        // Half of the 0.2 s release has gone by at 0.15, so the level is 0.5 × 0.5² = 0.125.
        Assert.Equal(0.125f, envelope.Level(0.15f, held: 0.05f), 3);
    }

    /// <summary>
    /// Five degrees make an octave, and negative degrees must round down to the octave below.
    /// Degree 9 is one octave plus step 4, 2 × 1.681793 = 3.363586, while degree -1 is step 4 of
    /// the octave beneath, 0.5 × 1.681793 = 0.840896.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.122462f)]      // 2 semitones
    [InlineData(3, 1.498307f)]      // a fifth
    [InlineData(5, 2f)]             // next octave
    [InlineData(9, 3.363586f)]      // la, an octave up
    [InlineData(-5, 0.5f)]
    [InlineData(-1, 0.840896f)]     // la below the tonic
    public void Pentatonic_degrees_climb_through_octaves(int degree, float ratio)
    {
        Assert.Equal(220f * ratio, new Pentatonic(220).Note(degree), 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tone_past_the_end_wraps_round_in_a_loop_and_is_cut_otherwise(bool loop)
    {
        var buffer = new SampleBuffer(1000, 1f, loop);
        // Held for 0.3 s from 0.9 s with a 0.01 s release, the tone ends at 1.21 s. In a loop its
        // tail therefore covers samples 0 to 209, which includes the 150 inspected below.
        buffer.Add(new Tone(50, 0.3f, Waveform.Sine, new Envelope(0.01f, 0.01f, 1, 0.01f)), start: 0.9f);

        float head = buffer.Samples.Take(150).Max(MathF.Abs);
        if (loop) Assert.True(head > 0.5f, "the tail should sound at the start of the loop");
        else Assert.Equal(0f, head);
        Assert.True(buffer.Samples.Skip(900).Max(MathF.Abs) > 0.5f);
    }

    [Fact]
    public void Glide_bends_the_pitch_towards_its_target()
    {
        // 100 Hz gliding to 50 Hz over one second crosses zero about 150 times (mean 75 Hz × 2).
        var buffer = new SampleBuffer(8000, 1f);
        buffer.Add(new Tone(100, 1f, Waveform.Sine, new Envelope(0.001f, 0.001f, 1, 0.001f)) { Glide = 0.5f }, 0);

        int crossings = 0;
        // Zero counts as not negative, so a wave that lands exactly on 0 between two signs is
        // counted once. A steady 100 Hz would give about 200 crossings, far outside the range.
        for (int i = 1; i < buffer.Samples.Length; i++)
            if (buffer.Samples[i - 1] < 0 != buffer.Samples[i] < 0) crossings++;
        Assert.InRange(crossings, 145, 155);
    }

    [Fact]
    public void Normalize_sets_the_peak_and_leaves_silence_alone()
    {
        var buffer = new SampleBuffer(100, 1f);
        buffer.Samples[10] = -0.25f;
        buffer.Samples[20] = 0.1f;
        // The peak is taken by magnitude: 0.8 / 0.25 gives a gain of 3.2, which keeps the sign of
        // sample 10 and lifts 0.1 to 0.32.
        buffer.Normalize(0.8f);
        Assert.Equal(-0.8f, buffer.Samples[10], 5);
        Assert.Equal(0.32f, buffer.Samples[20], 5);

        // Silence has a peak of 0, and a gain computed from that would turn the samples into NaN.
        var silent = new SampleBuffer(100, 1f);
        silent.Normalize(0.8f);
        Assert.All(silent.Samples, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Echo_repeats_after_its_delay_and_wraps_in_a_loop(bool loop)
    {
        var buffer = new SampleBuffer(1000, 1f, loop);
        buffer.Samples[900] = 1f;
        new Echo(delay: 0.2f, feedback: 0.5f, mix: 1f).Process(buffer);

        // The dry impulse stays in place. The check is a lower bound because in a loop five delays
        // of 200 samples come back round to sample 900 and may add to it.
        Assert.True(buffer.Samples[900] >= 1f);
        // 200 ms later is past the end: heard at sample 100 of a loop, lost otherwise.
        Assert.Equal(loop ? 1f : 0f, buffer.Samples[100], 4);
        // The second repeat has been through the feedback once, hence 0.5; it falls on 900 + 400 =
        // 1300, which wraps to 300.
        Assert.Equal(loop ? 0.5f : 0f, buffer.Samples[300], 4);
    }

    [Fact]
    public void Reverb_tail_decays_instead_of_ringing_forever()
    {
        var buffer = new SampleBuffer(22050, 4f);
        buffer.Samples[0] = 1f;
        new Reverb(0.78f, 0.3f).Process(buffer);

        // Skipping 500 samples leaves out the impulse itself, so only the reverb is measured. The
        // late window opens at 80000 / 22050 ≈ 3.6 s, by which time the tail must have dropped to
        // under a hundredth of its early peak.
        float early = buffer.Samples.Skip(500).Take(5000).Max(MathF.Abs);
        float late = buffer.Samples.Skip(80000).Max(MathF.Abs);
        Assert.True(early > 0.01f, "there should be a tail");
        Assert.True(late < early * 0.01f, $"tail still at {late} after 3.6 s");
    }
}
