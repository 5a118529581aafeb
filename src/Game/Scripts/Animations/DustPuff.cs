using System.Numerics;
using Engine;

/// <summary>A puff of dust that swells, fades and removes itself after <see cref="_lifetime"/> seconds.</summary>
public class DustPuff : Component
{
    [SerializeField]
    internal float _lifetime = 1f;

    [SerializeField]
    internal bool _loop;

    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float t = Math.Min(_time / _lifetime, 1f);
        transform.LocalScale = Vector3.One * (0.4f + (0.8f * t));
        if (t >= 1f)
        {
            if (_loop)
            {
                _time = 0f;
            }
            else
            {
                Destroy(gameObject);
            }
        }
    }
}
