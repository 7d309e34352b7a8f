/*
 * Checks AudioClip by the numbers read back from it, and AudioSource by the voices it leaves in
 * SilentAudioOutput, so nothing is judged by ear. The clip tests need no host: they write known
 * samples and read them again through GetData or Read. The playing tests make a host first, take
 * its Backend.Audio as the output, and step time with Seconds or Frame so that voices can run out.
 * Voice names, counts and volumes then show what the source started, changed or stopped.
 */
using Oche.Engine;

namespace Oche.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// A clip of zeros; only its name and length matter here. 0.25 seconds gives 11025 samples, and
    /// the cast drops a fraction of a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)], 44100);

    [Fact]
    public void Samples_keep_their_value_in_16_bits_and_louder_ones_are_clipped_not_wrapped()
    {
        // Eight interleaved values in two channels make four frames, which is what samples and
        // length count.
        var clip = new AudioClip("stereo", new[] { -2f, -1f, 0f, 0.25f, 0.5f, 1f, 2f, -0.75f }, 22050, 2);
        Assert.Equal(4, clip.samples);
        Assert.Equal(4 / 22050f, clip.length, 6);
        var back = new float[8];
        Assert.True(clip.GetData(back, 0));
        var expected = new[] { -1f, -1f, 0f, 0.25f, 0.5f, 1f, 1f, -0.75f };
        // Compared to four decimals, because a 16-bit step is about 0.00003 and values such as
        // 0.25 do not come back exactly.
        for (int i = 0; i < back.Length; i++) Assert.Equal(expected[i], back[i], 4);
        // From the third frame on: its two channels, then nothing is left to fill the rest.
        var tail = new float[3];
        // The offset counts frames from zero, so 3 starts at value index 6, where the 2 was
        // clipped to 1.
        Assert.True(clip.GetData(tail, 3));
        Assert.Equal(new[] { 1f, -0.75f, 0f }, tail.Select(v => MathF.Round(v, 4)));
        // Frame 5 lies past the four frames, so there is nothing to read and the result is false.
        Assert.False(clip.GetData(tail, 5));
    }

    [Fact]
    public void A_streamed_clip_is_read_on_demand_going_round_when_looped_and_silent_past_a_one_shots_end()
    {
        // Stereo, each sample its frame number (right channel negated): what was read from where shows in the values.
        var asked = new List<(int offset, int frames)>();
        // The reader gets its offset in frames but a buffer of interleaved samples, hence the
        // halved length.
        var clip = AudioClip.Stream("counting", 5, 8000, 2, (offset, samples) =>
        {
            asked.Add((offset, samples.Length / 2));
            for (int i = 0; i < samples.Length / 2; i++) { samples[2 * i] = (short)(offset + i + 1); samples[2 * i + 1] = (short)-(offset + i + 1); }
        });
        Assert.True(clip.streamed);
        Assert.Equal((5, 5 / 8000f), (clip.samples, clip.length));

        var looped = new short[12];
        // Twelve values are six frames: two up to the end, then four from the start. The result is
        // the position to go on from: 3 + 6 - 5 = 4.
        Assert.Equal(4, clip.Read(3, looped, loop: true));
        Assert.Equal(new short[] { 4, -4, 5, -5, 1, -1, 2, -2, 3, -3, 4, -4 }, looped);
        // A read across the end is split in two, so the reader is not asked for frames beyond the
        // clip.
        Assert.Equal(new[] { (3, 2), (0, 4) }, asked);

        var once = new short[8];
        // Filled with 99 first, so the zeros expected below must have been written by Read.
        Array.Fill(once, (short)99);
        // 3 + 4 would be 7, but a one-shot's position stops at the clip's end, 5.
        Assert.Equal(5, clip.Read(3, once, loop: false));
        Assert.Equal(new short[] { 4, -4, 5, -5, 0, 0, 0, 0 }, once);

        var back = new float[4];
        Assert.True(clip.GetData(back, 4));
        Assert.Equal(new[] { 5f, -5f, 0f, 0f }, back.Select(v => MathF.Round(v * short.MaxValue)));
        Assert.False(clip.GetData(back, 6));
    }

    [Fact]
    public void Voices_last_their_clip_overlap_restart_and_stop_together()
    {
        using var host = Make.Host();
        var output = Assert.IsType<SilentAudioOutput>(host.Backend.Audio);
        var bgm = Clip("bgm", 1f);
        var src = Make.Object<AudioSource>("Src", s => { s.clip = bgm; s.playOnAwake = false; });
        Assert.False(src.isPlaying);

        src.Play();
        src.Play(); // restarts: still one voice
        Assert.Equal(new[] { "bgm" }, output.PlayingClips);
        host.Seconds(0.5f);
        Assert.True(src.isPlaying);
        src.PlayOneShot(Clip("hit", 0.25f));
        src.PlayOneShot(Clip("hit", 0.25f));
        Assert.Equal(3, output.VoiceCount);
        // At 0.8 seconds both 0.25 second hits are over, while the one second clip still runs; the
        // next step takes it to 1.1.
        host.Seconds(0.3f);
        Assert.Equal(new[] { "bgm" }, output.PlayingClips);
        host.Seconds(0.3f);
        Assert.False(src.isPlaying); // the clip has run out

        src.loop = true;
        src.Play();
        // Five seconds outlast the two that follow, so Stop has to end this voice as well as the
        // looping one.
        src.PlayOneShot(Clip("hit", 5f));
        host.Seconds(2f);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0, output.VoiceCount);
    }

    [Fact]
    public void Mute_and_volume_reach_live_voices()
    {
        using var host = Make.Host();
        var output = (SilentAudioOutput)host.Backend.Audio;
        var src = Make.Object<AudioSource>("Src", s => { s.clip = Clip("bgm", 10f); s.loop = true; s.volume = 0.5f; });
        Assert.True(src.isPlaying); // plays on waking
        src.PlayOneShot(Clip("se", 10f), 0.5f);
        // The output numbers voices from 1 in the order they start.
        int main = 1, shot = 2;
        // A one-shot's own scale multiplies the source's volume: 0.5 * 0.5 = 0.25.
        Assert.Equal((0.5f, 0.25f), (output.VolumeOf(main), output.VolumeOf(shot)));

        src.mute = true;
        Assert.Equal((0f, 0f), (output.VolumeOf(main), output.VolumeOf(shot)));
        src.PlayOneShot(Clip("se", 10f));
        // A one-shot started under mute still gets a voice, at volume 0, and unmuting brings it up
        // to 1 below.
        Assert.Equal(0f, output.VolumeOf(3));
        src.mute = false;
        src.volume = 2f; // held to 0..1
        Assert.Equal(1f, src.volume);
        Assert.Equal((1f, 0.5f, 1f), (output.VolumeOf(main), output.VolumeOf(shot), output.VolumeOf(3)));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void Source_that_goes_away_stops_its_voices(string how)
    {
        using var host = Make.Host();
        var output = (SilentAudioOutput)host.Backend.Audio;
        var src = Make.Object<AudioSource>("Src", s => { s.clip = Clip("bgm", 10f); s.loop = true; });
        src.PlayOneShot(Clip("se", 10f));
        Assert.Equal(2, output.VoiceCount);
        switch (how)
        {
            case "destroy": Object.Destroy(src.gameObject); break;
            case "deactivate": src.gameObject.SetActive(false); break;
            case "disable": src.enabled = false; break;
        }
        host.Frame();
        Assert.Equal(0, output.VoiceCount);
        // In the destroy case this calls a component already gone, which must neither throw nor
        // start a voice.
        src.Play(); // an inactive source stays silent
        Assert.Equal(0, output.VoiceCount);
    }
}
