using TriFret.Game.Chart;

namespace TriFret.Game.Tests.Chart;

/// <summary>Records every call a sequencer makes to a handler, with the frame it came in.</summary>
internal sealed class SequencerRecorder
{
    public SequencerRecorder(Sequencer sequencer)
    {
        Sequencer = sequencer;
        sequencer.OnMidiEvent += (s, e) => Calls.Add(new Call(Frame, s.PlayState, s.TrackIndex, s.Time, e));
    }

    public Sequencer Sequencer { get; }

    public List<Call> Calls { get; } = [];

    /// <summary>Frames stepped so far; calls made outside a step carry the last frame's number.</summary>
    public int Frame { get; private set; }

    public IEnumerable<Call> Events => Calls.Where(c => c.State == PlayState.Playing);

    public IEnumerable<PlayState> States => Calls.Where(c => c.State != PlayState.Playing).Select(c => c.State);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds.</summary>
    public SequencerRecorder Step(int frames, float deltaTime = 0.1f, float speed = 1, int noteOffset = 0)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame++;
            Sequencer.Update(deltaTime, speed, noteOffset);
        }

        return this;
    }

    /// <summary>Steps until <paramref name="until"/> holds, at most <paramref name="limit"/> frames.</summary>
    public SequencerRecorder StepUntil(Func<bool> until, float deltaTime = 0.1f, float speed = 1, int limit = 10_000)
    {
        for (var i = 0; i < limit && !until(); i++)
        {
            Step(1, deltaTime, speed);
        }

        Assert.True(until(), "the condition was never met");
        return this;
    }

    public readonly record struct Call(int Frame, PlayState State, short Track, float Clock, MidiEvent Event);
}
