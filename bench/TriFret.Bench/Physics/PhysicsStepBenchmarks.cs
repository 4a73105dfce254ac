using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Platform;
using TriFret.Platform.Physics;

namespace TriFret.Bench.Physics;

/// <summary>
/// One physics step of 500 moving bodies with box colliders and 50 trigger areas, laid out like notes
/// falling through button areas; the bodies turn back every 120 steps so contacts keep starting.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private HeadlessHost host = null!;
    private PhysicsSystem physics = null!;
    private Rigidbody[] bodies = [];
    private int steps;

    [Params(500)]
    public int Bodies { get; set; }

    [Params(50)]
    public int Triggers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        physics = host.Engine.GetSystem<PhysicsSystem>()!;
        for (var i = 0; i < Triggers; i++)
        {
            var area = new GameObject("area" + i);
            area.Transform.Position = new Vector3((i % 10) * 54f, (i / 10) * 190f, 0);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(50, 60, 1);
            box.IsTrigger = true;
        }

        bodies = new Rigidbody[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            var note = new GameObject("Fret_" + i);
            note.Transform.Position = new Vector3((i % 25) * 21.6f, (i / 25) * 48f, 0);
            note.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
            var body = note.AddComponent<Rigidbody>();
            body.Velocity = new Vector3(0, -300, 0);
            bodies[i] = body;
        }

        // Past the first-run hooks; the bodies then swing 600 units down and back through the areas.
        host.StepFrames(3);
    }

    [Benchmark]
    public void Step()
    {
        if (++steps % 120 == 0)
        {
            foreach (var body in bodies)
            {
                body.Velocity = -body.Velocity;
            }
        }

        physics.Step(host.Engine);
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// contacts after the last step: {physics.ContactCount}");
}
