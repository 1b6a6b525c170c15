/*
 * Times skeletal animation twice: as a bare loop over skeletons with their animation states, and
 * as whole frames of a world holding twenty animated characters. Setup finds the content folder by
 * walking up from the executable, loads one set of skeleton data and builds both fixtures from it.
 * The animation case shapes only the bare loop; the world is built the same way for each case.
 * Frames are drawn into a renderer with empty methods, so their figure leaves out rasterizing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Skeleton;

namespace Korrin.Benchmarks;

/// <summary>
/// One skeleton update of the heroine (state update, apply, world transforms), reported per bone, in the
/// situations the game meets: one animation, two tracks, and a cross-fade in progress. The frame benchmark
/// steps and draws a world with twenty running characters and reports what it allocates.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    /// <summary>Bones of the heroine; per-bone figures divide by it (checked at setup).</summary>
    private const int HeroineBones = 23;

    private const int Skeletons = 64;
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Paired by index with the states: state i is applied to skeleton i only.
    /// </summary>
    private readonly Skeleton[] _skeletons = new Skeleton[Skeletons];
    private readonly AnimationState[] _states = new AnimationState[Skeletons];
    private World _world = null!;
    private readonly NullRenderer _renderer = new();

    /// <summary>
    /// Setup compares these strings literally; a value it does not test for runs as plain "walk".
    /// </summary>
    [Params("walk", "walk+talk", "mixing")]
    public string Case { get; set; } = "walk";

    [GlobalSetup]
    public void Setup()
    {
        string root = FindContentRoot();
        var content = new ContentLibrary(root, EngineLog.Null);
        SkeletonData data = SkeletonData.Load(content, "characters/heroine/heroine");
        if (data.Bones.Count != HeroineBones)
        {
            // The divisor sits in an attribute, which takes only constants, so it cannot be read
            // from the data. Stopping here keeps a changed rig from giving wrong per-bone figures.
            throw new InvalidOperationException($"the heroine has {data.Bones.Count} bones; update {nameof(HeroineBones)}");
        }

        for (int i = 0; i < Skeletons; i++)
        {
            _skeletons[i] = new Skeleton(data);
            AnimationState state = _states[i] = new AnimationState(data);
            // Staggers the start times from 0 to 63 * 0.013 = 0.819 s, so the skeletons are not
            // all posed at the same moment.
            state.SetAnimation(0, "walk", loop: true).TrackTime = i * 0.013f;
            if (Case == "walk+talk")
            {
                state.SetAnimation(1, "talk", loop: true);
            }
            else if (Case == "mixing")
            {
                // A mix that never ends keeps both animations applied on every update.
                state.Update(0.1f);
                // At 1/60 s per update, 1e6 s lasts 60 million updates.
                state.SetAnimation(0, "cheer", loop: true).MixDuration = 1e6f;
            }

            state.Update(Frame);
        }

        _world = new World();
        _world.Services.Content = content;
        new GameObject(_world, "Camera").AddComponent<Camera>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(_world, "Mirel" + i);
            // Five columns at x -2 to 2 and four rows at y -2 to 1; i / 5 is integer division, so
            // i = 7 lands at (0, -1).
            go.Transform.LocalPosition = new Vector3((i % 5) - 2f, (i / 5) - 2f, 0f);
            SkeletonAnimation a = go.AddComponent(new SkeletonAnimation { SkeletonData = data, InitialAnimation = i % 2 == 0 ? "walk" : "idle" });
            a.AnimationState!.SetAnimation(1, "talk", loop: true);
        }

        // Two seconds of game time run first, keeping first-frame work out of the measurement.
        for (int i = 0; i < 120; i++)
        {
            FrameWithCharacters();
        }
    }

    /// <summary>
    /// One call updates 64 * 23 = 1472 bones, and the reported time is divided by that.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Skeletons * HeroineBones, Description = "skeleton update, per bone")]
    public void UpdatePerBone()
    {
        for (int i = 0; i < Skeletons; i++)
        {
            AnimationState state = _states[i];
            Skeleton skeleton = _skeletons[i];
            // The order matters: advance the tracks, write their pose to the bones, then derive
            // world transforms from that pose.
            state.Update(Frame);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
    }

    [Benchmark(Description = "frame with 20 characters (step and draw)")]
    public void FrameWithCharacters()
    {
        _world.Step(Frame);
        _world.Render(_renderer);
    }

    private static string FindContentRoot()
    {
        // The nearest match wins. Testing for the heroine's file, not just the folder, passes over
        // an unrelated "content" directory on the way up; the loop ends when the root has no
        // parent.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Join(d.FullName, "content");
            if (File.Exists(Path.Join(candidate, "characters", "heroine", "heroine.json")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("no content folder with the heroine above " + AppContext.BaseDirectory);
    }

    private sealed class NullRenderer : IRenderer
    {
        public void BeginFrame(int canvasWidth, int canvasHeight, Color clear) { }

        public void DrawTexture(ITexture texture, in Matrix3x2 quadToCanvas, Color tint) { }

        public void DrawTextureRadial(ITexture texture, in Matrix3x2 quadToCanvas, Color tint, float fill, bool clockwise) { }

        public void FillQuad(in Matrix3x2 quadToCanvas, Color color) { }

        public void FillRoundedRect(RectF rect, float radius, Color color) { }

        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }

        public void PushClip(RectF rect) { }

        public void PopClip() { }

        public void EndFrame() { }
    }
}
