/*
 * Follows one pointer from press to lift and hands its steps to the UI elements under it. Begin
 * walks up from the hit object and picks the nearest press handler, the nearest drag handler and
 * the gesture recognisers on the way; Down, Move, Up and Tick then serve those picks, wherever the
 * pointer goes. Once a drag starts, the press handler is cancelled and dropped, while recognisers
 * keep receiving. Clear must run before Begin is used again, because Begin adds to the recognisers
 * and keeps a Press or Drag already set.
 */
using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Input;

public sealed partial class InputSystem
{
    /// <summary>One pointer from its down to its up: who got the press, the drag and the gesture.</summary>
    private sealed class PointerCapture(InputSystem owner)
    {
        private readonly List<GestureRecognizer> recognizers = [];
        private int id;
        private Canvas? canvas;
        private Vector2 pressPosition;
        private Vector2 lastPosition;
        private double lastTime;
        private bool dragging;

        /// <summary>
        /// Null when Begin found no handler, and from the moment a drag takes the pointer over.
        /// </summary>
        public IPointerHandler? Press { get; private set; }

        private IDragHandler? Drag { get; set; }

        public void Begin(int pointerId, GameObject? hit, Canvas? onCanvas, Vector2 world, double now)
        {
            id = pointerId;
            canvas = onCanvas;
            pressPosition = lastPosition = world;
            lastTime = now;
            dragging = false;
            for (var t = hit?.Transform; t is not null; t = t.Parent)
            {
                var components = t.GameObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    switch (components[i])
                    {
                        case GestureRecognizer { IsActiveAndEnabled: true } r:
                            recognizers.Add(r);
                            break;
                        case IPointerHandler p when Press is null && components[i] is Behaviour { IsActiveAndEnabled: true }:
                            Press = p;
                            break;
                    }

                    // Tested apart from the switch, so one component can take both the press and
                    // the drag.
                    if (Drag is null && components[i] is IDragHandler d and Behaviour { IsActiveAndEnabled: true })
                    {
                        Drag = d;
                    }
                }

                // Checked after this object's components, so handlers on the canvas object itself
                // still count but nothing above it does.
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    break;
                }
            }
        }

        /// <summary>
        /// Without a canvas only y is flipped: on a screen 960 pixels high, y 100 becomes 860.
        /// </summary>
        public Vector2 WorldFor(Vector2 screenPoint, Vector2 screenSize) =>
            canvas is null ? new Vector2(screenPoint.X, screenSize.Y - screenPoint.Y) : canvas.CanvasToWorld(canvas.ScreenToCanvas(screenPoint, screenSize));

        public void Down()
        {
            var e = Event(pressPosition, Vector2.Zero, lastTime);
            if (Press is InputField field)
            {
                owner.Focus(field);
            }

            Press?.OnPointerDown(e);
            foreach (var r in recognizers)
            {
                // Tested at each step, since a recogniser may be switched off after Begin
                // collected it.
                if (r.IsActiveAndEnabled)
                {
                    r.HandleDown(e);
                }
            }
        }

        public void Move(Vector2 world, double now)
        {
            var e = Event(world, world - lastPosition, now);
            lastPosition = world;
            lastTime = now;
            // Distance is taken from the press point, not the last step, so slow movement adds up.
            // The press is cancelled before the drag begins, and the event that starts the drag
            // also reaches OnDrag below.
            if (!dragging && Drag is not null && Vector2.Distance(world, pressPosition) >= owner.DragThreshold)
            {
                dragging = true;
                Press?.OnPointerCancel();
                Press = null;
                Drag.OnBeginDrag(e);
            }

            Press?.OnPointerMove(e);
            if (dragging)
            {
                Drag!.OnDrag(e);
            }

            foreach (var r in recognizers)
            {
                if (r.IsActiveAndEnabled)
                {
                    r.HandleMove(e);
                }
            }
        }

        public void Up(Vector2 world, double now)
        {
            // A lift at a new point first runs as a move, so it can itself start a drag; Press is
            // then null and gets no OnPointerUp.
            if (world != lastPosition)
            {
                Move(world, now);
            }

            var e = Event(world, Vector2.Zero, now);
            Press?.OnPointerUp(e);
            if (dragging)
            {
                Drag!.OnEndDrag(e);
            }

            foreach (var r in recognizers)
            {
                if (r.IsActiveAndEnabled)
                {
                    r.HandleUp(e);
                }
            }
        }

        public void Tick(double now)
        {
            foreach (var r in recognizers)
            {
                if (r.IsActiveAndEnabled)
                {
                    r.HandleTick(now);
                }
            }
        }

        /// <summary>
        /// Takes no position or time, so the drag and the recognisers are ended with the last known
        /// ones.
        /// </summary>
        public void Cancel()
        {
            Press?.OnPointerCancel();
            if (dragging)
            {
                Drag!.OnEndDrag(Event(lastPosition, Vector2.Zero, lastTime));
            }

            foreach (var r in recognizers)
            {
                if (r.IsActiveAndEnabled)
                {
                    r.HandleUp(Event(lastPosition, Vector2.Zero, lastTime));
                }
            }
        }

        public void Clear()
        {
            recognizers.Clear();
            Press = null;
            Drag = null;
            canvas = null;
        }

        private PointerEvent Event(Vector2 position, Vector2 delta, double time) => new(id, position, pressPosition, delta, time);
    }
}
