using System.Collections;
using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Autoplay;

// The bot's most frequent gestures (a one-frame wait, a press on a button, a planet dragged
// onto its partner) are kept objects set up again for every use instead of a new iterator each
// time. One gesture runs at a time, and a gesture that presses buttons one after another makes
// the next press only once the one before it has ended, so a kept gesture is never wanted
// twice at once. Each runs the same steps, frame for frame, as the iterator it stands for.
public sealed partial class AutoplayBot
{
    private WaitGesture? _wait;
    private PressGesture? _press;
    private DragGesture? _drag;

    private IEnumerator<int> Idle() => (_wait ??= new WaitGesture()).Begin();

    private IEnumerator<int> Click(Button button) => (_press ??= new PressGesture(this)).Begin(button);

    private IEnumerator<int> Drag(PlanetController from, PlanetController to) => (_drag ??= new DragGesture(this)).Begin(from, to);

    /// <summary>Steps of a gesture: <see cref="Current"/> is how many frames to wait before the next step.</summary>
    private abstract class Gesture : IEnumerator<int>
    {
        protected int Step;

        public int Current { get; protected set; }

        object IEnumerator.Current => Current;

        public abstract bool MoveNext();

        protected IEnumerator<int> Restart()
        {
            Step = 0;
            Current = 0;
            return this;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() { }
    }

    /// <summary>Waits one frame.</summary>
    private sealed class WaitGesture : Gesture
    {
        public IEnumerator<int> Begin() => Restart();

        public override bool MoveNext()
        {
            if (Step++ > 0) return false;
            Current = 1;
            return true;
        }
    }

    /// <summary>Presses the button's centre, lets go a frame later and waits two frames.</summary>
    private sealed class PressGesture : Gesture
    {
        private readonly AutoplayBot _bot;
        private Button? _button;
        private Vector2 _at;

        public PressGesture(AutoplayBot bot) => _bot = bot;

        public IEnumerator<int> Begin(Button button)
        {
            _button = button;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 3;
                    // Where the button is, read when the press begins, as the player's finger would find it.
                    var rt = _button!.GetComponent<RectTransform>();
                    if (rt is null) return false;
                    _at = rt.ScreenCenter;
                    _bot.Pointer!.Press(_at);
                    Current = 1;
                    Step = 1;
                    return true;
                case 1:
                    _bot.Pointer!.Release(_at);
                    Current = 2;
                    Step = 2;
                    return true;
                default:
                    Step = 3;
                    _button = null;
                    return false;
            }
        }
    }

    /// <summary>
    /// Presses on <c>from</c>, moves over <see cref="dragFrames"/> frames to where the dragged
    /// planet lands on <c>to</c> (stopping early when either is gone), rests there a few physics
    /// steps so the two touch, and lets go.
    /// </summary>
    private sealed class DragGesture : Gesture
    {
        private readonly AutoplayBot _bot;
        private PlanetController? _from, _to;
        private Camera? _camera;
        private Vector2 _start;
        private int _frame;

        public DragGesture(AutoplayBot bot) => _bot = bot;

        public IEnumerator<int> Begin(PlanetController from, PlanetController to)
        {
            _from = from;
            _to = to;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 4;
                    _camera = Camera.MainOf(_bot.World);
                    if (_camera is null) return Finish();
                    _start = Screen(_camera, _from!.Transform.Position);
                    _bot.Pointer!.Press(_start);
                    _frame = 1;
                    Current = 2;
                    Step = 1;
                    return true;
                case 1:
                    if (_frame <= _bot.dragFrames && _to!.IsAlive && _from!.IsAlive)
                    {
                        _bot.Pointer!.MoveTo(Vector2.Lerp(_start, DropPoint(_camera!, _to), _frame / (float)_bot.dragFrames));
                        _frame++;
                        Current = 1;
                        return true;
                    }
                    Current = 4;
                    Step = 2;
                    return true;
                case 2:
                    _bot.Pointer!.Release();
                    Current = 4;
                    Step = 3;
                    return true;
                default:
                    return Finish();
            }
        }

        private bool Finish()
        {
            Step = 4;
            _from = _to = null;
            _camera = null;
            return false;
        }
    }
}
