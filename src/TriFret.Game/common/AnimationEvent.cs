using TriFret.Platform;
using TriFret.Platform.Animation;

namespace TriFret.Game.Common;

/// <summary>
/// Lets an animation fire an event list: bind <see cref="trigger_event"/> to an
/// <see cref="Animator"/>'s event list of a clip mark, and the mark fires <see cref="animation_event"/>.
/// Main thread only.
/// </summary>
internal sealed class AnimationEvent : Behaviour
{
    /// <summary>Fired each time an animation reaches a mark bound to <see cref="trigger_event"/>.</summary>
    public EventList animation_event = new();

    public void trigger_event() => animation_event.Invoke();
}
