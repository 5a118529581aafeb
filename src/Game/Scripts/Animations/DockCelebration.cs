using System.Numerics;
using Engine;

/// <summary>
/// A burst of coloured streamers around a dock that has just taken its container: they fly up, tumble
/// and fall back for a little over a second, then the burst removes itself. The last delivery of a
/// level makes a bigger one. It stays on the board, so the interface over it is never covered.
/// </summary>
public class DockCelebration : Component
{
    /// <summary>How long a burst lasts, in seconds.</summary>
    public const float LIFETIME = 1.4f;

    private static readonly Color[] Colors =
    [
        new(0.98f, 0.80f, 0.20f), new(0.27f, 0.74f, 0.36f), new(0.98f, 0.55f, 0.13f), new(0.30f, 0.60f, 0.95f), new(0.95f, 0.35f, 0.45f), Color.White,
    ];

    private readonly List<(Transform Piece, Vector3 Velocity, Vector3 Spin)> _pieces = [];
    private float _time;

    /// <summary>Starts a burst of <paramref name="count"/> pieces at <paramref name="at"/> on the board.</summary>
    public static DockCelebration Burst(Vector3 at, int count, int seed)
    {
        var go = new GameObject("Dock celebration");
        go.Transform.Position = at;
        var burst = go.AddComponent<DockCelebration>();
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var piece = new GameObject("Streamer");
            piece.Transform.SetParent(go.Transform, false);
            piece.Transform.LocalPosition = new Vector3(((float)random.NextDouble() - 0.5f) * 0.8f, 0.2f, ((float)random.NextDouble() - 0.5f) * 0.8f);
            var shape = piece.AddComponent<ShapeRenderer>();
            (shape.Shape, shape.Size, shape.Color, shape.Unlit) = (ShapeKind.Box, new Vector3(0.1f, 0.02f, 0.06f), Colors[i % Colors.Length], true);
            float angle = (float)random.NextDouble() * MathF.Tau;
            float spread = 0.8f + ((float)random.NextDouble() * 1.2f);
            var velocity = new Vector3(MathF.Cos(angle) * spread, 3.2f + ((float)random.NextDouble() * 1.6f), MathF.Sin(angle) * spread);
            var spin = new Vector3((float)random.NextDouble() * 720f, (float)random.NextDouble() * 720f, (float)random.NextDouble() * 720f);
            burst._pieces.Add((piece.Transform, velocity, spin));
        }

        return burst;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (piece, velocity, spin) = _pieces[i];
            velocity.Y -= 6f * dt;
            _pieces[i] = (piece, velocity, spin);
            piece.LocalPosition += velocity * dt;
            piece.LocalRotation = Mathf.Euler(spin * _time);
            if (piece.LocalPosition.Y < 0.02f)
            {
                piece.LocalPosition = piece.LocalPosition with { Y = 0.02f };
            }
        }

        if (_time >= LIFETIME)
        {
            Destroy(gameObject);
        }
    }
}
