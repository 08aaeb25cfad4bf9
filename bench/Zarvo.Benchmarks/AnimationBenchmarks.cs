/*
 * Times two crowds held in separate engines, so a measured frame of one carries no cost of the
 * other. Setup builds both from the content folder beside the program and steps them 120 times;
 * after that each benchmark only steps its own engine. The engines live on between invocations, so
 * every call continues the animations from where the last one left them.
 */
using BenchmarkDotNet.Attributes;
using Zarvo.Platform;

namespace Zarvo.Benchmarks;

/// <summary>
/// Skeletal figures and animators at work: one engine frame of N sample figures walking on
/// track 0 with a jump on track 1 (advance, events, pose, draw list), and of N sprite animators
/// shooting (frames, clip events, transitions). Loaded from the game's own sample content.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    public sealed class Receiver : Component
    {
        public int shots;

        private void AIFire() => shots++;
        private void destroySelf() { }
    }

    private Engine _figures = null!;
    private Engine _animators = null!;
    private readonly List<SkeletonAnimation> _figureList = new();

    [Params(50, 500)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _figures = NewEngine(content);
        var skeleton = _figures.Assets.Get<SkeletonData>("sample_runner");
        for (var i = 0; i < Count; i++)
        {
            var figure = _figures.CreateObject("Figure " + i).AddComponent<SkeletonAnimation>();
            figure.skeletonDataAsset = skeleton;
            figure.AnimationState.SetAnimation(0, "Walk", true);
            figure.AnimationState.SetAnimation(1, "Jump", true);
            // The empty handler gives the event a subscriber, so raising it includes a delegate
            // call. Being static, it captures nothing per figure.
            figure.AnimationState.Event += static (_, _) => { };
            _figureList.Add(figure);
        }

        _animators = NewEngine(content);
        var controller = _animators.Assets.Get<RuntimeAnimatorController>("sample_bot");
        for (var i = 0; i < Count; i++)
        {
            var go = _animators.CreateObject("Bot " + i);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<Receiver>();
            var animator = go.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.SetBool("isShoot", true);
        }
        // FigureFrame is called instead of the bare engine frame so that building draw lists is
        // warmed up too.
        for (var i = 0; i < 120; i++)
        {
            FigureFrame();
            _animators.Frame();
        }
    }

    /// <summary>
    /// Sets the content root and registers both content kinds before returning, since Setup asks
    /// the engine for assets straight afterwards.
    /// </summary>
    private static Engine NewEngine(string content)
    {
        var engine = new Engine();
        engine.Assets.ContentRoot = content;
        RenderingContent.Register(engine);
        AnimationContent.Register(engine);
        return engine;
    }

    [Benchmark]
    public void FigureFrame()
    {
        _figures.Frame();
        for (var i = 0; i < _figureList.Count; i++) _figureList[i].GetDrawList();
    }

    [Benchmark]
    public void AnimatorFrame() => _animators.Frame();
}
