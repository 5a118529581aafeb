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
        private readonly Queue<KeyCode> _keyQueue = new();
        private readonly HashSet<KeyCode> _keysThisFrame = [];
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
        public void QueueKeyDown(KeyCode key) => _keyQueue.Enqueue(key);

        /// <summary>Whether the key was pressed since the frame before this one.</summary>
        public bool WasKeyPressed(KeyCode key) => _keysThisFrame.Contains(key);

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
