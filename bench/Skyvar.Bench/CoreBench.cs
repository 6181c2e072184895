/*
 * Measures the engine's basic costs with small behaviours that do almost no work of their own. Run
 * uses two engines in turn, disposing of the first before making the second, so the objects of one
 * part do not weigh on the other. The first part ticks a crowd of Ticker and LateTicker objects
 * for time and allocation. The second registers a template built from Payload components, loads it
 * once and times batches of copies.
 */
namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>Frame overhead of the component engine, steady-state allocation, and copying a template.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";

    /// <summary>
    /// The sum gives Update a visible effect at next to no cost, so the frame time is mostly the
    /// engine's dispatch.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public float acc;
        protected override void Update() => acc += Time.deltaTime;
    }

    sealed class LateTicker : Behaviour
    {
        public int n;
        protected override void LateUpdate() => n++;
    }

    /// <summary>
    /// Gives the copy different kinds of field to deal with: a plain number, a reference to another
    /// object, a string and an array.
    /// </summary>
    sealed class Payload : Behaviour
    {
        [Designer("速度")] public float speed = 1f;
        [Designer("目标")] public Transform target;
        [Designer("名称")] public string label = "x";
        [Designer("点")] public Vector3[] points = { Vector3.one, Vector3.zero };
    }

    public void Run(BenchReport report)
    {
        using (var e = new Engine(new EngineOptions { Seed = 1 }))
        {
            // 2,000 objects carrying 5,000 enabled behaviours (3,000 frame steps, 2,000 late steps).
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject("O" + i);
                go.AddComponent<Ticker>();
                if (i % 2 == 0) go.AddComponent<Ticker>();
                go.AddComponent<LateTicker>();
                if (i % 2 == 1) go.AddComponent<LateTicker>();
            }
            // Lets the behaviours start before measuring, so that one-time work does not count as
            // steady state.
            for (int i = 0; i < 10; i++) e.Tick(1 / 60f);
            double us = Measure.Microseconds(() => e.Tick(1 / 60f), 200);
            report.Figure("frame with 5,000 behaviours on 2,000 objects", us / 1000.0, "ms", 0.25);
            double bytes = Measure.BytesPerCall(() => e.Tick(1 / 60f), 1000);
            report.Figure("bytes allocated per steady-state Tick", bytes, "B", 0);
        }

        using (var e = new Engine(new EngineOptions { Seed = 1 }))
        {
            e.Resources.Register("Prefab/Bench", () =>
            {
                var root = new GameObject("Bench");
                var parent = root.transform;
                // Builds chains of three: C0 hangs under the root, C1 under C0 and C2 under C1,
                // then C3 starts again at the root. C18 is left as a chain of one, so the copy
                // meets both breadth and depth.
                for (int i = 0; i < 19; i++)
                {
                    var c = new GameObject("C" + i);
                    c.transform.SetParent(i % 3 == 0 ? root.transform : parent, false);
                    parent = c.transform;
                }
                // 20 objects x (transform + 1) plus 20 more payloads = 40 components beyond transforms.
                var all = root.GetComponentsInChildren<Transform>(true);
                foreach (var t in all)
                {
                    var p = t.gameObject.AddComponent<Payload>();
                    // One payload points at the last transform and the other at the root, so the
                    // references run across the tree in both directions.
                    p.target = all[all.Length - 1];
                    t.gameObject.AddComponent<Payload>().target = root.transform;
                }
                return root;
            });
            var tpl = e.Resources.Load<GameObject>("Prefab/Bench");
            // Copies are destroyed between rounds, as a game does, so the scene does not grow without bound.
            var made = new List<GameObject>(256);
            var samples = new List<double>();
            var sw = new System.Diagnostics.Stopwatch();
            // The first 2 of 12 rounds are dropped as warm-up. A round of 8 ms gives 8 * 1000 /
            // 200 = 40 us per copy, under the limit of 50. Destroying the copies and the tick come
            // after the stopwatch stops.
            for (int round = 0; round < 12; round++)
            {
                sw.Restart();
                for (int i = 0; i < 200; i++) made.Add(Object.Instantiate(tpl));
                sw.Stop();
                if (round >= 2) samples.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / 200);
                foreach (var m in made) Object.Destroy(m);
                made.Clear();
                e.Tick(1 / 60f);
            }
            report.Figure("Instantiate of a 20-object template with 40 components", Measure.Median(samples), "us", 50);
        }
    }
}
