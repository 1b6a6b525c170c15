/*
 * Builds a scene for looking at one skeleton outside the game. Build sets up the camera, ground
 * and label, then loads the skeleton; a failed load leaves only the error text on the label.
 * Otherwise the character gets a SkeletonAnimation and an AnimationCycler, which reads the keys,
 * times each animation and rewrites the label whenever something changes. Hold can add a picture
 * to the character's grip. Load and Hold report expected failures through one error list, which
 * Build shows on the label.
 */
using System.Globalization;
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.Json;
using Vantrel.Engine.Skeleton;

namespace Korrin.Tools;

/// <summary>
/// A scene for authors: one skeleton on a plain ground, playing each of its animations in turn (whole loops,
/// at least a few seconds each), then the same again in its next skin, with the animation's name shown.
/// Right and Left step through the animations, Up changes the skin, Space pauses. A file that fails to load
/// shows its errors instead.
/// </summary>
public static class SkeletonViewer
{
    /// <summary>World height of the ground line the character stands on.</summary>
    public const float GroundY = -3.2f;

    /// <summary>
    /// The raster scales in Load and Hold are worked out from this too, so changing it changes the
    /// art's resolution along with the view.
    /// </summary>
    private const float CameraSize = 5f;

    /// <param name="skeletonPath">A skeleton file on disk (".json" optional), or a path inside the world's content folder.</param>
    /// <param name="hold">A picture to show held by the character, or none.</param>
    public static void Build(World world, string skeletonPath, ViewerHold? hold = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(skeletonPath);
        var cameraObject = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = Color.FromHex("#BDE3F2");

        new GameObject(world, "Ground").AddComponent(new GroundBand { Top = GroundY, SortingOrder = -100 });
        // Made before loading, because it also has to show why a load failed.
        ViewerLabel label = new GameObject(world, "Label").AddComponent<ViewerLabel>();

        SkeletonData? data = Load(world, skeletonPath, out List<string> errors);
        if (data is null)
        {
            label.Show(Path.GetFileName(skeletonPath), "could not be loaded", errors);
            return;
        }

        var character = new GameObject(world, data.Name);
        character.Transform.LocalPosition = new Vector3(0f, GroundY, 0f);
        // The cycler works through this component's AnimationState and Skeleton, so the component
        // is added first, with its data already set.
        SkeletonAnimation animation = character.AddComponent(new SkeletonAnimation { SkeletonData = data });
        character.AddComponent(new AnimationCycler(animation, label));
        if (hold is not null)
        {
            Hold(world, character, data, hold, errors);
            // A successful Load leaves the list empty, so an entry here comes from Hold. The
            // character stays in the scene without the picture.
            if (errors.Count > 0)
            {
                label.Show(data.Name, "cannot hold " + Path.GetFileName(hold.PicturePath), errors);
            }
        }
    }

    /// <summary>Puts the picture in the character's grip, as a level's held prop would be.</summary>
    private static void Hold(World world, GameObject character, SkeletonData data, ViewerHold hold, List<string> errors)
    {
        // The checks run one by one and stop at the first failure, before any object is made, so a
        // refused hold adds one error and leaves nothing half built.
        string bone = hold.Bone ?? "hand_r";
        if (data.FindBone(bone) is null)
        {
            errors.Add($"the skeleton has no bone '{bone}'");
            return;
        }

        if (hold.AfterSlot is { } slot && data.FindSlot(slot) is null)
        {
            errors.Add($"the skeleton has no slot '{slot}'");
            return;
        }

        string full = Path.GetFullPath(hold.PicturePath);
        if (!File.Exists(full))
        {
            errors.Add($"{hold.PicturePath}: no such file");
            return;
        }

        Screen screen = world.Services.Screen;
        ContentLibrary shared = world.Services.Content;
        // A library rooted at the picture's own folder lets a picture from anywhere on disk be
        // loaded by its bare name. Device and scale follow the shared library, with the same
        // magnification as in Load.
        var content = new ContentLibrary(Path.GetDirectoryName(full)!, world.Log)
        {
            Graphics = shared.Graphics,
            RasterScale = shared.RasterScale * screen.Height / (2f * CameraSize * 100f),
        };
        Sprite? sprite = content.TryLoadSprite(Path.GetFileNameWithoutExtension(full));
        if (sprite is null)
        {
            errors.Add($"{hold.PicturePath}: the picture could not be loaded");
            return;
        }

        var prop = new GameObject(world, "Held");
        prop.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 1 });
        HeldProp held = prop.AddComponent(new HeldProp
        {
            Holder = character,
            Bone = bone,
            Offset = hold.Offset,
            Rotation = hold.Rotation,
            DrawAfterSlot = hold.AfterSlot,
        });
        // Called last, once the holder, bone, offset and sprite are in place.
        held.Take();
    }

    /// <summary>
    /// Returns null with the errors filled in when the content fails to load; other exceptions pass
    /// to the caller.
    /// </summary>
    private static SkeletonData? Load(World world, string path, out List<string> errors)
    {
        errors = [];
        ContentLibrary shared = world.Services.Content;
        string root;
        string relative;
        // A file on disk wins over a content path, and the exact name over the one with ".json"
        // added: "fox" finds fox.json only if there is no file called fox.
        string? file = File.Exists(path) ? path : File.Exists(path + ".json") ? path + ".json" : null;
        if (file is not null)
        {
            string full = Path.GetFullPath(file);
            root = ContentFolderOf(full);
            // For /work/content/chars/fox.json the root is /work/content and the relative path
            // chars/fox.json. Without a folder called "content" above it, the root is the file's
            // own folder and the path just the file name.
            relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        }
        else
        {
            root = shared.Root;
            relative = path;
        }

        // The viewer magnifies the character, so its art is rasterised at the size it is shown.
        Screen screen = world.Services.Screen;
        // With a screen height of 1920 the shared scale is multiplied by 1920 / (2 * 5 * 100) =
        // 1.92.
        var content = new ContentLibrary(root, world.Log)
        {
            Graphics = shared.Graphics,
            RasterScale = shared.RasterScale * screen.Height / (2f * CameraSize * 100f),
        };
        try
        {
            return SkeletonData.Load(content, relative);
        }
        catch (ContentLoadException e)
        {
            foreach (LoadError error in e.Errors)
            {
                errors.Add(error.ToString());
                world.Log.Engine(LogLevel.Error, error.ToString());
            }

            return null;
        }
    }

    /// <summary>The nearest folder above the file called "content" (so art paths read as they do in the game), else the file's own folder.</summary>
    private static string ContentFolderOf(string fullPath)
    {
        // The walk goes upward and stops at the first match, so the innermost of two nested
        // "content" folders wins. The name must match in case, and past the drive's root Parent is
        // null, which ends the loop.
        for (DirectoryInfo? d = new FileInfo(fullPath).Directory; d is not null; d = d.Parent)
        {
            if (d.Name == "content")
            {
                return d.FullName;
            }
        }

        return Path.GetDirectoryName(fullPath)!;
    }

    /// <summary>Plays the animations one after another and keeps the label in step.</summary>
    private sealed class AnimationCycler(SkeletonAnimation animation, ViewerLabel label) : Component
    {
        private const float MinimumShow = 3f;

        /// <summary>
        /// -1 means nothing has played yet, so the first Next(+1) lands on animation 0.
        /// </summary>
        private int _animation = -1;
        private int _skin;
        private float _shown;
        /// <summary>
        /// Seconds the current animation stays on, set by Next to a whole number of its loops.
        /// </summary>
        private float _showFor;

        protected override void OnCreate() => Next(+1);

        protected override void OnUpdate()
        {
            IInput input = World.Services.Input;
            if (input.WasKeyPressed(Key.Space))
            {
                // The pause is kept in the animation's own time scale, which the timer check below
                // reads too, so picture and timer stop together.
                animation.TimeScale = animation.TimeScale == 0f ? 1f : 0f;
                Describe();
            }

            if (input.WasKeyPressed(Key.Up))
            {
                ChangeSkin();
            }

            if (input.WasKeyPressed(Key.Right))
            {
                Next(+1);
                // Next has just reset the timer, so this frame's time is not added to it. If Right
                // and Left are pressed in the same frame, Right wins.
                return;
            }

            if (input.WasKeyPressed(Key.Left))
            {
                Next(-1);
                return;
            }

            // While paused the timer stands still, but the keys handled above still work.
            if (animation.TimeScale == 0f)
            {
                return;
            }

            _shown += Clock.DeltaTime;
            if (_shown >= _showFor)
            {
                Next(+1);
            }
        }

        /// <summary>
        /// Moves by step and wraps at both ends. With 3 animations, going on from index 2 gives 3,
        /// which becomes 0 and changes the skin; going back from 0 gives -1, which becomes (-1 + 3)
        /// % 3 = 2 and keeps the skin.
        /// </summary>
        private void Next(int step)
        {
            SkeletonData data = animation.SkeletonData!;
            int count = data.Animations.Count;
            if (count == 0)
            {
                label.Show(data.Name, "has no animations", []);
                return;
            }

            int next = _animation + step;
            if (next >= count)
            {
                // This writes the label while the old animation is still current; the Describe at
                // the end of Next replaces that text.
                ChangeSkin();
            }

            _animation = ((next % count) + count) % count;
            Animation a = data.Animations[_animation];
            animation.AnimationState!.SetAnimation(0, a, loop: true).MixDuration = 0.25f;
            // Rounds up to whole loops that fill the minimum: 0.8 s needs ceil(3 / 0.8) = 4 loops,
            // 3.2 s in all, while a 5 s animation plays once. A duration of zero skips the
            // division and is shown for the minimum time.
            int loops = a.Duration > 0f ? Math.Max(1, (int)MathF.Ceiling(MinimumShow / a.Duration)) : 1;
            _showFor = a.Duration > 0f ? loops * a.Duration : MinimumShow;
            _shown = 0f;
            Describe();
        }

        private void ChangeSkin()
        {
            SkeletonData data = animation.SkeletonData!;
            _skin = (_skin + 1) % data.Skins.Count;
            animation.Skeleton!.SetSkin(data.Skins[_skin]);
            // Done after the skin is set, so the slots start from the setup pose and not from what
            // the running animation left in them.
            animation.Skeleton.SetSlotsToSetupPose();
            Describe();
        }

        private void Describe()
        {
            SkeletonData data = animation.SkeletonData!;
            // Before the first animation is chosen, or when the skeleton has none, the index is -1
            // and the label keeps its text.
            if (_animation < 0)
            {
                return;
            }

            Animation a = data.Animations[_animation];
            // Positions are shown counted from 1, and the invariant culture keeps the decimal
            // point the same on every machine.
            string detail = string.Create(
                CultureInfo.InvariantCulture,
                $"{data.Name} · {_animation + 1}/{data.Animations.Count} · {a.Duration:0.00} s · skin {data.Skins[_skin].Name}{(animation.TimeScale == 0f ? " · paused" : "")}");
            label.Show(a.Name, detail, ["Right / Left: animation   Up: skin   Space: pause"]);
        }
    }

    /// <summary>The ground the character stands on: everything below <see cref="Top"/>.</summary>
    private sealed class GroundBand : WorldDrawableComponent
    {
        private static readonly Color Grass = Color.FromHex("#7BC47F");
        private static readonly Color Edge = Color.FromHex("#3E8E5A");

        public float Top { get; init; }

        public override void Draw(IRenderer renderer, in Matrix3x2 view)
        {
            // Scales the unit quad first, then moves it, then applies the view. It spans -50 to 50
            // across and Top - 100 to Top in height, so Top = -3.2 gives -103.2 to -3.2.
            Matrix3x2 band = Matrix3x2.CreateScale(100f, 100f) * Matrix3x2.CreateTranslation(-50f, Top - 100f) * view;
            renderer.FillQuad(band, Grass);
            // A thin strip just under Top, drawn after the grass so that it lies over it.
            Matrix3x2 edge = Matrix3x2.CreateScale(100f, 0.06f) * Matrix3x2.CreateTranslation(-50f, Top - 0.06f) * view;
            renderer.FillQuad(edge, Edge);
        }
    }
}

/// <summary>A picture the viewer shows in the character's grip: which bone, where on it, and after which slot it draws.</summary>
public sealed record ViewerHold(string PicturePath, string? Bone = null, string? AfterSlot = null, Vector2 Offset = default, float Rotation = 0f);

/// <summary>Text over the scene: a title, a detail line and a few small lines, at the top of the canvas.</summary>
internal sealed class ViewerLabel : Component, IOverlayDrawable
{
    private const float TitleSize = 72f;
    private const float DetailSize = 36f;
    private const float LineSize = 28f;
    private static readonly Color Ink = Color.FromHex("#2B2340");

    private string _title = "";
    private string _detail = "";
    private List<string> _lines = [];
    private float _titleWidth;

    public int OverlayOrder => 1000;

    public string Title => _title;

    public string Detail => _detail;

    public IReadOnlyList<string> Lines => _lines;

    public void Show(string title, string detail, List<string> lines)
    {
        _title = title;
        _detail = detail;
        // Keeps the caller's list itself, not a copy, so lines added to it later are drawn as
        // well.
        _lines = lines;
        // Measured once per text here, since centring needs the width at each draw; a title set
        // any other way would be placed with the old width.
        _titleWidth = World.Services.Graphics.MeasureText(title, TitleSize).X;
    }

    protected override void OnEnabled() => World.Overlays.Add(this);

    protected override void OnDisabled() => World.Overlays.Remove(this);

    public void DrawOverlay(IRenderer renderer)
    {
        Screen screen = World.Services.Screen;
        // Heights count upward, so each line is placed by lowering top. At a screen height of 1920
        // the title is at 1830, the detail at 1734 and the small lines at 1678, 1638 and so on.
        // The title is centred; the rest start 60 from the left.
        float top = screen.Height - 90f;
        renderer.DrawText(_title, new Vector2((screen.Width - _titleWidth) * 0.5f, top), TitleSize, Ink);
        top -= TitleSize + 24f;
        renderer.DrawText(_detail, new Vector2(60f, top), DetailSize, Ink);
        top -= DetailSize + 20f;
        for (int i = 0; i < _lines.Count; i++)
        {
            renderer.DrawText(_lines[i], new Vector2(60f, top), LineSize, Ink);
            top -= LineSize + 12f;
        }
    }
}
