/*
 * Finds the price of depth sorting and shadows by running one scene twice, with and without them,
 * and taking the difference. Frame builds a fresh engine with the same seed, scenery and actors
 * for each call, moves the actors by hand before each tick and returns microseconds per tick plus
 * the bytes allocated. Run calls it four times and reports only the last two results, so the bare
 * and the full scene must stay alike in everything but the feedback components.
 */
using Skyvar.Game.Bosses;
using Skyvar.Game.Buildings;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>
/// What depth sorting and drop shadows cost each frame: 60 actors (two sprites each), a third of them flyers
/// whose projected shadows test building cover against 30 building pieces and 5 tower floors.
/// </summary>
public sealed class FeedbackBench : IBenchmark
{
    public string Name => "feedback";

    const int Actors = 60;

    public void Run(BenchReport report)
    {
        // One round of each first, so that both measured rounds run tiered-up code.
        Frame(false, out _);
        Frame(true, out _);
        double bare = Frame(false, out _);
        double full = Frame(true, out double bytes);
        report.Figure("frame with 60 sorted, shadowed actors", full / 1000.0, "ms", 0.25);
        // With 120 us bare and 180 us full, the extra 60 us over 60 actors is 1 us for each.
        report.Figure("sorting and shadow per actor per frame", (full - bare) / Actors, "us", 2);
        report.Figure("bytes allocated per steady-state Tick", bytes, "B", 0);
    }

    static double Frame(bool withFeedback, out double bytes)
    {
        using var e = new Engine(new EngineOptions { Seed = 3 });
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<Camera>().orthographicSize = 6f;
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0f), 64f);

        // Sprites are one unit high (64 pixels at 64 per unit), so the four pieces of a building
        // stack into a column from y = -2.5 to 1.5. The 30 columns stand one unit apart, from x =
        // -15 to 14.
        for (int i = 0; i < 30; i++)
        {
            var b = new GameObject("Building" + i) { layer = 6 };
            b.transform.position = new Vector3(-15f + i, -2.5f, 0f);
            b.AddComponent<DestructibleBuildingRoot>();
            for (int k = 0; k < 4; k++)
            {
                var piece = new GameObject("Piece");
                piece.transform.SetParent(b.transform, false);
                piece.transform.localPosition = new Vector3(0f, k, 0f);
                piece.AddComponent<SpriteRenderer>().sprite = sprite;
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var fl = new GameObject("Floor" + i);
            fl.transform.position = new Vector3(14f, -4.6f + 1.4f * i, 0f);
            fl.AddComponent<OrvaneTowerFloor>();
            fl.AddComponent<SpriteRenderer>().sprite = sprite;
        }

        var moving = new List<Transform>();
        for (int i = 0; i < Actors; i++)
        {
            var go = new GameObject("Actor" + i);
            // Kept inactive while it is put together, so the entity becomes active with its
            // renderer, arm and collider already in place.
            go.SetActive(false);
            go.transform.position = new Vector3(-10f + i * 0.35f, i % 3 == 0 ? 1f : -4.5f, 0f);
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            var arm = new GameObject("Arm");
            arm.transform.SetParent(go.transform, false);
            arm.AddComponent<SpriteRenderer>().sprite = sprite;
            go.AddComponent<BoxCollider2D>().isTrigger = true;
            var entity = go.AddComponent<GameplayEntity>();
            go.SetActive(true);
            if (withFeedback)
            {
                EnemyYSortingController.Ensure(go);
                var shadow = EnemyShadowController.EnsureForOwner(entity);
                if (i % 3 == 0) shadow.shadowMode = EnemyShadowController.EnemyShadowMode.GroundProjection;
            }
            moving.Add(go.transform);
        }

        int n = 0;
        // Moving the actors is part of the measured work, but both variants do it, so it cancels
        // out of the difference.
        void Tick()
        {
            n++;
            for (int i = 0; i < moving.Count; i++)
            {
                var p = moving[i].position;
                // An actor rises for 30 ticks and sinks for 30, so its height changes each tick
                // without drifting away over hundreds of them. Adding i shifts the phase, so the
                // actors do not all turn at once.
                moving[i].position = new Vector3(p.x, p.y + ((n + i) % 60 < 30 ? 0.02f : -0.02f), 0f);
            }
            e.Tick(1f / 60f);
        }

        for (int i = 0; i < 60; i++) Tick();
        double us = Measure.Microseconds(Tick, 300);
        bytes = Measure.BytesPerCall(Tick, 300);
        return us;
    }
}
