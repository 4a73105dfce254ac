/*
 * Feeds damaged charts and noise to MidiClip.Load and Read, and plays whatever loads through a
 * Sequencer. Run makes the files, checks each result and counts the outcomes; the test then
 * demands a minimum of each kind, so the mutations can't quietly stop reaching one. A single
 * Random serves chart, mutation and playback in turn, so an added draw, or a file that starts or
 * stops loading, changes the files after it. To get a failing file again, run its seed from the
 * start.
 */
using TriFret.Game.Chart;

namespace TriFret.Game.Tests.Chart;

/// <summary>
/// Thousands of mutated and random files (seeded, so every failure reproduces): each loads or
/// fails with a documented error, nothing else is thrown, nothing hangs, and what loads plays.
/// </summary>
public class RobustnessTests
{
    private static readonly MidiDataError[] Documented = Enum.GetValues<MidiDataError>();

    [Theory]
    [InlineData(11, 3000)]
    [InlineData(12, 3000)]
    public async Task Mutated_and_random_files_load_or_fail_with_a_documented_error(int seed, int files)
    {
        // A hang guard, not a speed check (a TimeoutException means some file never finished).
        var outcomes = await Task.Run(() => Run(seed, files)).WaitAsync(TimeSpan.FromMinutes(2));
        // The mutations reach every kind of result.
        Assert.True(outcomes[MidiLoadOutcome.Loaded] > files / 20, Summary(outcomes));
        // With 3000 files, more than 150 must fail; the two outcomes below need only one file
        // each.
        Assert.True(outcomes[MidiLoadOutcome.Failed] > files / 20, Summary(outcomes));
        Assert.True(outcomes[MidiLoadOutcome.NotMidi] > 0, Summary(outcomes));
        Assert.True(outcomes[MidiLoadOutcome.Refused] > 0, Summary(outcomes));
    }

    private static Dictionary<MidiLoadOutcome, int> Run(int seed, int files)
    {
        var random = new Random(seed);
        // Starting each outcome at 0 keeps the increment and the later lookups from missing a key.
        var outcomes = Enum.GetValues<MidiLoadOutcome>().ToDictionary(o => o, _ => 0);
        for (var i = 0; i < files; i++)
        {
            // Every tenth file (i = 9, 19 and so on) is noise, which makes 300 of 3000.
            var bytes = i % 10 == 9 ? Noise(random) : Mutate(random, RandomCharts.Chart(random).ToBytes());
            var name = $"seed {seed} file {i}";
            var result = MidiClip.Load(bytes, name);
            outcomes[result.Outcome]++;
            switch (result.Outcome)
            {
                case MidiLoadOutcome.Loaded:
                    Play(random, result.Clip!);
                    break;
                case MidiLoadOutcome.Refused:
                case MidiLoadOutcome.Failed:
                    var error = result.Error!;
                    Assert.Contains(error.Error, Documented);
                    Assert.Equal(name, error.FileName);
                    Assert.True(error.Offset >= 0, name);
                    Assert.Equal(result.Outcome == MidiLoadOutcome.Refused, error.IsRefusal);
                    break;
                default:
                    Assert.Null(result.Clip);
                    break;
            }

            // The throwing entry point raises nothing but the data error.
            var clip = new MidiClip();
            var thrown = Record.Exception(() => clip.Read(bytes, name));
            // Read returns quietly on a refusal, so an exception marked as one is a failure here
            // too.
            Assert.True(thrown is null or MidiDataException { IsRefusal: false }, $"{name}: {thrown}");
        }

        return outcomes;
    }

    // Plays the clip to its end (or a bound) with seeks, loops and note offsets along the way.
    private static void Play(Random random, MidiClip clip)
    {
        var sequencer = new Sequencer(clip) { Loop = random.Next(2) == 0 };
        var calls = 0;
        sequencer.OnMidiEvent += (_, _) => calls++;
        sequencer.Play();
        var velocities = new float[128];
        // The step is at least 0.01 s, so time moves even in a clip of length 0. In longer clips
        // 50 forward steps span the whole length, and the loop has 80 frames.
        var step = Math.Max(clip.length / 50, 0.01f);
        for (var frame = 0; frame < 80; frame++)
        {
            if (frame == 30)
            {
                sequencer.Seek((float)random.NextDouble() * clip.length, (_, _) => { });
            }

            // About a quarter of the updates run backwards, and offsets from -130 to 129 can push
            // notes out of the 0 to 127 key range.
            sequencer.Update(step, random.Next(4) == 0 ? -1 : 1, random.Next(-130, 130));
            sequencer.GetNoteVelocities(velocities);
            _ = sequencer.GetMidiNote((float)random.NextDouble());
        }

        Assert.True(calls > 0);
    }

    private static byte[] Mutate(Random random, byte[] bytes)
    {
        var data = new List<byte>(bytes);
        for (var m = random.Next(1, 6); m > 0 && data.Count > 0; m--)
        {
            // Drawn again for each edit, since the one before may have changed the size.
            var at = random.Next(data.Count);
            switch (random.Next(8))
            {
                case 0:
                    data[at] = (byte)random.Next(256);
                    break;
                case 1:
                    // A cut at 0 empties the file, and the loop then ends.
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 2:
                    data.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 3:
                    data.RemoveRange(at, Math.Min(random.Next(1, 40), data.Count - at));
                    break;
                case 4:
                    data[at] = random.Next(3) switch { 0 => 0xFF, 1 => 0x80, _ => 0x00 };
                    break;
                // Four or more in a row go past the four-byte limit of a quantity.
                case 5:
                    // Runs of continuation bytes: long variable-length quantities.
                    data.InsertRange(at, Enumerable.Repeat((byte)0x8F, random.Next(1, 7)));
                    break;
                case 6:
                    // A header or chunk length field.
                    if (data.Count > 22)
                    {
                        // Bytes 4 to 7 hold the header length and 18 to 21 the first track's
                        // length, as long as no earlier edit has shifted them; the size check
                        // keeps index 21 valid.
                        data[random.Next(2) == 0 ? random.Next(4, 8) : random.Next(18, 22)] = (byte)random.Next(256);
                    }

                    break;
                default:
                    var from = random.Next(data.Count);
                    var count = Math.Min(random.Next(1, 64), data.Count - from);
                    // GetRange copies the slice first, so inserting into the same list doesn't
                    // disturb it.
                    data.InsertRange(at, data.GetRange(from, count));
                    break;
            }
        }

        return [.. data];
    }

    private static byte[] Noise(Random random)
    {
        var noise = new byte[random.Next(0, 400)];
        random.NextBytes(noise);
        // The fixed start takes 18 bytes; requiring 22 leaves room for the track's length field,
        // which stays random.
        if (noise.Length >= 22 && random.Next(3) > 0)
        {
            // A plausible header and track chunk start, then garbage.
            byte[] start = [.. "MThd"u8, 0, 0, 0, 6, 0, (byte)random.Next(2), 0, 1, 1, 0xE0, .. "MTrk"u8];
            start.CopyTo(noise, 0);
        }

        return noise;
    }

    /// <summary>
    /// Puts the count of each outcome into the failure message, to show which kind fell short.
    /// </summary>
    private static string Summary(Dictionary<MidiLoadOutcome, int> outcomes) =>
        string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"));
}
