using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Benchmarks;

/// <summary>One headless frame (input, hooks, routines, timers, layout; no drawing) of a menu-like scene of 200 elements.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Log = new Log { WritesToConsole = false } });
        _runtime.Scenes.Register("Bench", BuildScene);
        _runtime.LoadSceneNow("Bench");
        for (var i = 0; i < 10; i++)
            _runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    /// <summary>A canvas of 20 panels in columns, each with a background, a button with its label, an icon and a fill bar: 200 elements.</summary>
    private static void BuildScene(Scene scene)
    {
        var canvas = scene.Add("Canvas");
        canvas.AddComponent<Canvas>();
        var count = 1;
        for (var p = 0; count < 200; p++)
        {
            var panel = new SceneObject($"Panel{p}", canvas);
            panel.Placement.AnchorMin = new Vector2(0.1f * (p % 10), 0.5f * (p / 10));
            panel.Placement.AnchorMax = panel.Placement.AnchorMin + new Vector2(0.1f, 0.5f);
            panel.AddComponent<Image>();
            panel.AddComponent<ColumnLayout>(l => l.Spacing = 4);
            panel.AddComponent<Spinner>();
            count++;
            for (var e = 0; e < 9 && count < 200; e++, count++)
            {
                var element = new SceneObject($"Element{e}", panel);
                element.Placement.Size = new Vector2(80, 40);
                switch (e % 3)
                {
                    case 0:
                        element.AddComponent<Image>();
                        element.AddComponent<Button>();
                        break;
                    case 1:
                        element.AddComponent<Text>().Value = "Label";
                        break;
                    default:
                        element.AddComponent<Image>(i => { i.Type = ImageType.Filled; i.FillAmount = 0.5f; });
                        break;
                }
            }
        }
    }

    /// <summary>An every-frame behaviour like the game's spinners, with a routine that resumes every other beat
    /// (a frame, then a quarter second) and a repeating timer, like the game's fills and pacing.</summary>
    private sealed class Spinner : Component
    {
        private static readonly Wait Beat = Wait.Seconds(0.25f);
        private int _beats;

        protected override void OnStarted()
        {
            StartRoutine(Pulse());
            Every("tick", Tick, 0.5f, 0.5f);
        }

        protected override void OnFrame() => Placement.Rotation += 90f * Runtime.Clock.DeltaTime;

        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                yield return Beat;
                _beats++;
            }
        }

        private void Tick() => Placement.Scale = _beats % 2 == 0 ? Vector2.One : new Vector2(1.01f);
    }
}
