using System.Numerics;

namespace Engine.UI
{
    /// <summary>
    /// Delivers pointer input to the interface. The host queues raw pointer events in screen pixels
    /// (origin lower left); at the input phase of the next frame each one goes to the topmost raycast
    /// target under the pointer on a canvas whose <see cref="GraphicRaycaster"/> is enabled: canvases
    /// by sorting order, then later elements in hierarchy order over earlier ones. The event climbs
    /// from that element to the first object with a handler of its kind. Drags and the release go to
    /// the objects that took the press, wherever the pointer is; a click is a release over the pressed object.
    /// </summary>
    public sealed class EventSystem
    {
        private readonly Runtime _runtime;
        private readonly Queue<(PointerEventKind Kind, Vector2 Position)> _queue = new();
        private readonly Queue<KeyPress> _keyQueue = new();
        private readonly List<KeyPress> _keysThisFrame = [];
        private GameObject? _focused;
        private GameObject? _pressed;
        private IDragHandler? _dragTarget;
        private IPointerUpHandler? _upTarget;
        private IPointerClickHandler? _clickTarget;
        private Vector2 _lastPosition;
        private Vector2 _pressPosition;
        private bool _isDown;

        internal EventSystem(Runtime runtime) => _runtime = runtime;

        /// <summary>When set, takes every pointer event before the interface does; returning true swallows it (full-screen overlays).</summary>
        public Func<PointerEventKind, Vector2, bool>? Interceptor { get; set; }

        public bool IsPointerDown => _isDown;

        public Vector2 PointerPosition => _lastPosition;

        public void QueuePointerDown(Vector2 position) => _queue.Enqueue((PointerEventKind.Down, position));

        public void QueuePointerMove(Vector2 position) => _queue.Enqueue((PointerEventKind.Move, position));

        public void QueuePointerUp(Vector2 position) => _queue.Enqueue((PointerEventKind.Up, position));

        /// <summary>A key was pressed; the game sees it (<see cref="WasKeyPressed"/>) during the next frame.</summary>
        public void QueueKeyDown(KeyCode key) => _keyQueue.Enqueue(new KeyPress(key));

        /// <summary>A key was pressed (or repeats while held) with these modifiers; the game sees it during the next frame.</summary>
        public void QueueKeyDown(KeyPress press) => _keyQueue.Enqueue(press);

        /// <summary>Whether the key was pressed since the frame before this one.</summary>
        public bool WasKeyPressed(KeyCode key) => _keysThisFrame.Exists(k => k.Key == key);

        /// <summary>The key presses of this frame, in the order they came.</summary>
        public IReadOnlyList<KeyPress> KeysThisFrame => _keysThisFrame;

        /// <summary>
        /// The button the keyboard has in focus (Tab and Shift+Tab move it, Enter and Space press it); null when none.
        /// A focus that went away (hidden, covered, made not interactable) reads as none.
        /// </summary>
        public GameObject? Focused
        {
            get
            {
                if (_focused is not null && !IsFocusable(_focused))
                {
                    _focused = null;
                }

                return _focused;
            }

            set => _focused = value;
        }

        /// <summary>
        /// Asked first when Tab (or Shift+Tab, with true) is pressed: returning true means the game moved a focus of
        /// its own (the board's) and the buttons' focus stays. Without it, or when it returns false, the focus goes
        /// to the next button.
        /// </summary>
        public Func<bool, bool>? TabHandler { get; set; }

        /// <summary>Whether the focus is to be shown: after a key moved it, until the pointer is used again.</summary>
        public bool FocusVisible { get; set; }

        /// <summary>
        /// The buttons a player can reach with the keyboard now, in hierarchy order: active, interactable, and not
        /// covered (the middle of each is the topmost touch target there), so that a question or an overlay keeps
        /// the focus to itself.
        /// </summary>
        public List<GameObject> FocusableButtons()
        {
            var found = new List<GameObject>();
            foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
            {
                if (!canvas.IsRootCanvas || canvas.GetComponent<GraphicRaycaster>() is not { Enabled: true })
                {
                    continue;
                }

                foreach (var button in canvas.gameObject.GetComponentsInChildren<Button>())
                {
                    if (IsFocusable(button.gameObject))
                    {
                        found.Add(button.gameObject);
                    }
                }
            }

            return found;
        }

        /// <summary>Moves the focus to the next reachable button (the previous one backwards), round the end; the one focused, or null.</summary>
        public GameObject? FocusNext(bool backwards = false)
        {
            var buttons = FocusableButtons();
            if (buttons.Count == 0)
            {
                _focused = null;
                return null;
            }

            int at = Focused is { } current ? buttons.IndexOf(current) : -1;
            int next = at < 0 ? (backwards ? buttons.Count - 1 : 0) : (at + (backwards ? buttons.Count - 1 : 1)) % buttons.Count;
            _focused = buttons[next];
            FocusVisible = true;
            return _focused;
        }

        /// <summary>Presses the focused button as a click would; false when nothing is in focus.</summary>
        public bool PressFocused()
        {
            if (Focused?.GetComponent<Button>() is not { } button)
            {
                return false;
            }

            button.SimulateClick();
            return true;
        }

        /// <summary>
        /// Tab moves the focus and Enter or Space press the focused button, as a click would; those presses are the
        /// interface's and the game no longer sees them this frame. Enter with nothing in focus is left to the game.
        /// </summary>
        private void HandleFocusKeys()
        {
            for (int i = 0; i < _keysThisFrame.Count; i++)
            {
                var press = _keysThisFrame[i];
                bool taken = false;
                if (press.Key == KeyCode.Tab && !press.Control && !press.Alt)
                {
                    bool boardTook = false;
                    if (TabHandler is { } handler)
                    {
                        try
                        {
                            boardTook = handler(press.Shift);
                        }
                        catch (Exception e)
                        {
                            Debug.LogException(e);
                        }
                    }

                    if (!boardTook)
                    {
                        FocusNext(press.Shift);
                    }

                    taken = true;
                }
                else if ((press.IsEnter || press.Key == KeyCode.Space) && !press.Repeat && Focused is not null)
                {
                    FocusVisible = true;
                    Deliver(() => PressFocused());
                    taken = true;
                }

                if (taken)
                {
                    _keysThisFrame.RemoveAt(i);
                    i--;
                }
            }
        }

        private bool IsFocusable(GameObject go)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy || go.GetComponent<Button>() is not { Interactable: true, IsActiveAndEnabled: true } || go.RectTransform is null)
            {
                return false;
            }

            var rect = go.RectTransform.GetScreenRect();
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                return false;
            }

            var top = RaycastTop(rect.Center);
            return top is not null && FindHandler<IPointerClickHandler>(top) == go.GetComponent<Button>();
        }

        /// <summary>The topmost raycast target under a screen point, or null.</summary>
        public GameObject? RaycastTop(Vector2 screenPosition)
        {
            GameObject? best = null;
            int bestOrder = int.MinValue;
            foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
            {
                if (!canvas.IsRootCanvas)
                {
                    continue;
                }

                var raycaster = canvas.GetComponent<GraphicRaycaster>();
                if (raycaster is null || !raycaster.Enabled)
                {
                    continue;
                }

                if (best is not null && canvas.SortingOrder < bestOrder)
                {
                    continue;
                }

                GameObject? top = null;
                foreach (var graphic in canvas.gameObject.GetComponentsInChildren<Graphic>())
                {
                    if (!graphic.Enabled || !graphic.RaycastTarget || graphic.RectTransform is null)
                    {
                        continue;
                    }

                    if (graphic.RectTransform.GetScreenRect().Contains(screenPosition))
                    {
                        top = graphic.gameObject;
                    }
                }

                if (top is not null && (best is null || canvas.SortingOrder >= bestOrder))
                {
                    best = top;
                    bestOrder = canvas.SortingOrder;
                }
            }

            return best;
        }

        internal void ProcessQueuedInput()
        {
            _keysThisFrame.Clear();
            while (_keyQueue.TryDequeue(out var key))
            {
                _keysThisFrame.Add(key);
            }

            HandleFocusKeys();

            while (_queue.Count > 0)
            {
                var (kind, position) = _queue.Dequeue();
                if (Interceptor is { } interceptor && SafeIntercept(interceptor, kind, position))
                {
                    if (kind == PointerEventKind.Up)
                    {
                        Release(position, deliver: false);
                    }

                    continue;
                }

                switch (kind)
                {
                    case PointerEventKind.Down:
                        Press(position);
                        break;
                    case PointerEventKind.Move:
                        Drag(position);
                        break;
                    case PointerEventKind.Up:
                        Release(position, deliver: true);
                        break;
                }
            }
        }

        private static T? FindHandler<T>(GameObject? start)
            where T : class
        {
            for (var t = start?.Transform; t is not null; t = t.Parent)
            {
                if (!t.gameObject.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (var c in t.gameObject.Components)
                {
                    if (c is T handler && c.IsActiveAndEnabled)
                    {
                        return handler;
                    }
                }
            }

            return null;
        }

        private static bool SafeIntercept(Func<PointerEventKind, Vector2, bool> interceptor, PointerEventKind kind, Vector2 position)
        {
            try
            {
                return interceptor(kind, position);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return false;
            }
        }

        private static void Deliver(Action action)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        private void Press(Vector2 position)
        {
            if (_isDown)
            {
                Release(_lastPosition, deliver: true);
            }

            _isDown = true;
            FocusVisible = false;
            _pressPosition = position;
            _lastPosition = position;
            _pressed = RaycastTop(position);
            var data = Data(position, Vector2.Zero);
            var down = FindHandler<IPointerDownHandler>(_pressed);
            _upTarget = FindHandler<IPointerUpHandler>(_pressed);
            _clickTarget = FindHandler<IPointerClickHandler>(_pressed);
            _dragTarget = FindHandler<IDragHandler>(_pressed);
            if (down is not null)
            {
                Deliver(() => down.OnPointerDown(data));
            }
        }

        private void Drag(Vector2 position)
        {
            var delta = position - _lastPosition;
            _lastPosition = position;
            if (!_isDown || _dragTarget is null || !IsLive(_dragTarget))
            {
                return;
            }

            var target = _dragTarget;
            var data = Data(position, delta);
            Deliver(() => target.OnDrag(data));
        }

        private void Release(Vector2 position, bool deliver)
        {
            if (!_isDown)
            {
                return;
            }

            _isDown = false;
            var delta = position - _lastPosition;
            _lastPosition = position;
            var data = Data(position, delta);
            var up = _upTarget;
            var click = _clickTarget;
            var pressed = _pressed;
            _upTarget = null;
            _clickTarget = null;
            _dragTarget = null;
            _pressed = null;
            if (!deliver)
            {
                return;
            }

            if (up is not null && IsLive(up))
            {
                Deliver(() => up.OnPointerUp(data));
            }

            if (click is not null && IsLive(click) && pressed is not null)
            {
                var over = RaycastTop(position);
                if (over is not null && FindHandler<IPointerClickHandler>(over) == click)
                {
                    Deliver(() => click.OnPointerClick(data));
                }
            }
        }

        private static bool IsLive(object handler) => handler is Component c && c.IsActiveAndEnabled;

        private PointerEventData Data(Vector2 position, Vector2 delta) => new()
        {
            Position = position,
            Delta = delta,
            PressPosition = _pressPosition,
            FrameCount = _runtime.Clock.FrameCount,
        };
    }
}

namespace Engine
{
    public enum PointerEventKind
    {
        Down,
        Move,
        Up,
    }

    /// <summary>A pointer event: screen position and movement since the previous event, in pixels.</summary>
    public sealed class PointerEventData
    {
        public Vector2 Position { get; init; }

        public Vector2 Delta { get; init; }

        public Vector2 PressPosition { get; init; }

        public int PointerId { get; init; }

        public int FrameCount { get; init; }
    }

    public interface IPointerDownHandler
    {
        void OnPointerDown(PointerEventData eventData);
    }

    public interface IPointerUpHandler
    {
        void OnPointerUp(PointerEventData eventData);
    }

    public interface IPointerClickHandler
    {
        void OnPointerClick(PointerEventData eventData);
    }

    public interface IDragHandler
    {
        void OnDrag(PointerEventData eventData);
    }

    /// <summary>The keys the game answers to.</summary>
    public enum KeyCode
    {
        None,
        Return,
        KeypadEnter,
        Escape,
        Space,
        Tab,
        Backspace,
        LeftArrow,
        RightArrow,
        UpArrow,
        DownArrow,
        H,
        M,
        R,
        Z,
        F1,
        F11,
    }

    /// <summary>The modifier keys held with a key press.</summary>
    [Flags]
    public enum KeyModifiers
    {
        None = 0,
        Shift = 1,
        Control = 2,
        Alt = 4,
    }

    /// <summary>One key press as the host saw it: the key, the modifiers held, and whether the key was held down and repeats.</summary>
    public readonly record struct KeyPress(KeyCode Key, KeyModifiers Modifiers = KeyModifiers.None, bool Repeat = false)
    {
        public bool Control => (Modifiers & KeyModifiers.Control) != 0;

        public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

        public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;

        /// <summary>Enter on either part of the keyboard, without Alt (Alt+Enter is the window's own).</summary>
        public bool IsEnter => Key is KeyCode.Return or KeyCode.KeypadEnter && !Alt;
    }

    /// <summary>Input switches of the device, and the keyboard as the current frame saw it.</summary>
    public static class Input
    {
        /// <summary>Whether several fingers are tracked at once; the desktop has one pointer either way.</summary>
        public static bool MultiTouchEnabled
        {
            get => MultiTouch.Value.Value;
            set => MultiTouch.Value.Value = value;
        }

        private static readonly PerRuntime<System.Runtime.CompilerServices.StrongBox<bool>> MultiTouch = new(() => new System.Runtime.CompilerServices.StrongBox<bool>(true));

        /// <summary>Whether the key was pressed since the previous frame.</summary>
        public static bool GetKeyDown(KeyCode key) => Runtime.Current?.EventSystem.WasKeyPressed(key) ?? false;
    }
}
