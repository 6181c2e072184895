using Skyvar.Content;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// A street of ground units and helicopters around a hero who cannot be hurt: the frame cost while they wait
/// out of range, and while they all fire.
/// </summary>
public sealed class GroundUnitBench : IBenchmark
{
    public string Name => "ground";

    static readonly (string Path, float X, float Y)[] Units =
    {
        ("Prefab/Enemy/Security_Gunman", 2f, -4f), ("Prefab/Enemy/Security_Gunman", 4f, -4.6f),
        ("Prefab/Enemy/Army_Soldier", 6f, -4.2f), ("Prefab/Enemy/Army_Tank", 3f, -5f),
        ("Prefab/Enemy/SAM_Launcher", 7f, -3.6f), ("Prefab/Enemy/Heli_Armed", 1f, 3.8f),
        ("Prefab/Enemy/Heli_Media", 5f, 4.1f), ("Prefab/Vehicle/Car_Security", 8f, -4.8f),
    };

    public void Run(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 7 });
        SkyvarContent.Install(e);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.orthographicSize = 6f;
        var hero = new GameObject("Skyvar").AddComponent<Player>();
        hero.SetExternalDamageImmune(true);
        hero.transform.position = new Vector3(-40f, 0f, 0f);
        foreach (var (path, x, y) in Units)
        {
            var go = Object.Instantiate(Resources.Load<GameObject>(path), new Vector3(x, y, 0f), Quaternion.identity);
            // Held in place so that the street stays the same for the whole run.
            foreach (var m in go.GetComponentsInChildren<WorldScrollMovement>(true)) m.enabled = false;
        }
        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++) e.Tick(dt);

        report.Figure("frame, waiting out of range", Measure.Microseconds(() => e.Tick(dt), 120), "us");
        report.Figure("bytes per frame, waiting out of range", Measure.BytesPerCall(() => e.Tick(dt), 300), "B", 0);

        hero.transform.position = new Vector3(-3f, 0f, 0f);
        for (int i = 0; i < 120; i++) e.Tick(dt);
        report.Figure("frame, all firing", Measure.Microseconds(() => e.Tick(dt), 120), "us");
        report.Figure("bytes per frame, all firing (the shots themselves)", Measure.BytesPerCall(() => e.Tick(dt), 300), "B");
    }
}
