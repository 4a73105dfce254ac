using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>
/// Input written by a test or a tool: every call queues an event that the next frame's input step
/// reads. Positions are canvas units with y up (the screen is the canvas's reference size, so a point
/// (x, y) is where the canvas has it). Several events may go into one frame, in call order. Each call
/// may give the time the event was seen (<c>time</c>, seconds on the engine's unscaled
/// clock, as a window poll would stamp it); without one the event takes the frame's time.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<RawInputEvent> queued = [];

    public ScriptedInput(Vector2? screenSize = null) => ScreenSize = screenSize ?? new Vector2(540, 960);

    public Vector2 ScreenSize { get; set; }

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public void PointerDown(float x, float y, int pointerId = 0, double time = double.NaN) => Add(RawInputKind.PointerDown, x, y, pointerId, time);

    public void PointerMove(float x, float y, int pointerId = 0, double time = double.NaN) => Add(RawInputKind.PointerMove, x, y, pointerId, time);

    public void PointerUp(float x, float y, int pointerId = 0, double time = double.NaN) => Add(RawInputKind.PointerUp, x, y, pointerId, time);

    public void KeyDown(Key key, double time = double.NaN) => queued.Add(new RawInputEvent(RawInputKind.KeyDown, Key: key, Time: time));

    public void KeyUp(Key key, double time = double.NaN) => queued.Add(new RawInputEvent(RawInputKind.KeyUp, Key: key, Time: time));

    /// <summary>Queues the characters of <paramref name="text"/> as typed characters.</summary>
    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }

            queued.Add(new RawInputEvent(RawInputKind.Character, Value: cp));
        }
    }

    public void Wheel(float steps) => queued.Add(new RawInputEvent(RawInputKind.Wheel, Value: steps));

    void IInputSource.Poll(List<RawInputEvent> events)
    {
        events.AddRange(queued);
        queued.Clear();
    }

    private void Add(RawInputKind kind, float x, float y, int id, double time) =>
        queued.Add(new RawInputEvent(kind, id, new Vector2(x, ScreenSize.Y - y), Time: time));
}
