/*
 * Setup builds the scene once and the benchmark then steps that same host, so rotations, heights
 * and waits carry over from one measured frame to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Benchmarks;

/// <summary>The engine's own cost of one frame: 300 objects with components and 50 running sequences.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject($"object {i}");
            // Integer division fills rows of 20: object 45 stands at x 5, z 2.
            go.Transform.Position = new Vector3(i % 20, 0, i / 20);
            go.AddComponent<BoxCollider>();
            go.AddComponent<ShapeRenderer>();
            var spinner = go.AddComponent<Spinner>();
            if (i < 50)
            {
                spinner.StartCoroutine(Bob(go.Transform));
            }
        }

        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneFrame() => _host.RunFrame();

    private static IEnumerator Bob(Transform t)
    {
        // Never ends, so the sequences stay live throughout; each rise is followed by a one-frame
        // pause, then a 0.05 s wait.
        while (true)
        {
            t.LocalPosition += new Vector3(0, 0.001f, 0);
            yield return null;
            yield return new WaitForSeconds(0.05f);
        }
    }

    public sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update()
        {
            // Scaled by frame time, so the turn is 90 degrees per second at any frame rate.
            _angle += Time.DeltaTime * 90f;
            transform.LocalRotation = Mathf.Euler(0, _angle, 0);
        }
    }
}
