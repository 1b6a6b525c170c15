using System.Numerics;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Korrin;

/// <summary>
/// For authors playing from their working copy: when the level on screen, a piece, a picture or a sound
/// changes on disk, the level is compiled again and, if it loads cleanly, swapped in (the repeat mode
/// replays its stage with it). A broken save keeps the last good level playing and shows every fault as
/// <c>file:line:column: error: message</c> over the game until a later save fixes it.
/// </summary>
public sealed class LiveReload : Component, IOverlayDrawable
{
    /// <summary>A file that cannot be read yet (an editor still writing it) is tried again this many times.</summary>
    private const int ReadRetries = 3;

    private static readonly string[] Watched = [".json", ".svg", ".ogg", ".wav"];
    private static readonly Color Veil = new(0.08f, 0.02f, 0.02f, 0.86f);
    private static readonly Color Ink = new(1f, 0.72f, 0.66f);

    private int _retries;

    /// <summary>The changes to act on; set before the component is added.</summary>
    public ContentWatcher? Watcher { get; set; }

    /// <summary>The faults of the last attempt; empty when the level on screen is the current file.</summary>
    public IReadOnlyList<LoadError> Errors { get; private set; } = [];

    /// <summary>How many times a changed level was swapped in.</summary>
    public int Reloads { get; private set; }

    public int OverlayOrder => 30_000;

    protected override void OnEnabled() => World.Overlays.Add(this);

    protected override void OnDisabled() => World.Overlays.Remove(this);

    protected override void OnDestroyed() => Watcher?.Dispose();

    protected override void OnUpdate()
    {
        if (Watcher is null)
        {
            return;
        }

        List<string> changed = Watcher.TakeSettled(World.Clock.RealTime);
        if (changed.Count == 0 || GamePlayController.Instance?.currentLevel is not { } level)
        {
            return;
        }

        string levelPath = LevelPath(level.LevelId);
        bool relevant = false;
        foreach (string path in changed)
        {
            if (Concerns(path, levelPath))
            {
                World.Services.Content.Invalidate(path);
                relevant = true;
            }
        }

        if (relevant)
        {
            Reload(level.LevelId, levelPath);
        }
    }

    // Another level's file does not touch the one on screen; pictures, sounds and pieces may.
    private static bool Concerns(string path, string levelPath)
    {
        if (path.Length == 0)
        {
            return true;
        }

        string ext = Path.GetExtension(path);
        if (Array.IndexOf(Watched, ext) < 0)
        {
            return false;
        }

        bool isLevelFile = path.StartsWith("LevelNormal/", StringComparison.Ordinal);
        return !isLevelFile || path == levelPath + ".json";
    }

    private static string LevelPath(int levelId)
    {
        GameConfigManager manager = GameConfigManager.Instance;
        return Utils.GetLevelTemplatePath(levelId, manager.GameConfig, manager.LevelConfig);
    }

    private void Reload(int levelId, string levelPath)
    {
        if (World.GetService<ILevelTemplateSource>() is ContentLevelTemplateSource compiled)
        {
            compiled.Forget();
        }

        LevelTemplate? template;
        try
        {
            template = World.GetService<ILevelTemplateSource>()?.Load(levelPath);
        }
        catch (ContentLoadException e)
        {
            if (_retries < ReadRetries && e.Errors.Any(static x => x.Message.Contains("cannot be read", StringComparison.Ordinal)))
            {
                // Half written: look again once the writer has let go.
                _retries++;
                Watcher!.Notify(Path.Join(Watcher.Root, levelPath + ".json"));
                return;
            }

            _retries = 0;
            Errors = e.Errors;
            foreach (LoadError error in e.Errors)
            {
                World.Log.Engine(Engine.Diagnostics.LogLevel.Error, error.ToString());
            }

            return;
        }

        _retries = 0;
        if (template is null)
        {
            Errors = [new LoadError(levelPath + ".json", 0, 0, "the level file is gone")];
            return;
        }

        Errors = [];
        Reloads++;
        if (TestAutoRun.Instance is { onEnableTest: true, hasRepeatLevelOrStage: true } run)
        {
            run.ReloadLevel();
        }
        else
        {
            GamePlayController.Instance?.StartLevelWithTemplate(template, levelId);
        }
    }

    public void DrawOverlay(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (Errors.Count == 0)
        {
            return;
        }

        Screen screen = World.Services.Screen;
        const float size = 30f, line = 38f, margin = 32f;
        int perLine = Math.Max(20, (int)((screen.Width - (2 * margin)) / (size * 0.55f)));
        var lines = new List<(string Text, Color Color)> { ($"Not reloaded, {Errors.Count} problem(s); the last good version plays on:", Color.White) };
        foreach (LoadError error in Errors)
        {
            foreach (string part in Wrap(error.ToString(), perLine))
            {
                lines.Add((part, Ink));
            }
        }

        int shown = Math.Min(lines.Count, 24);
        float height = (margin * 2) + (line * shown);
        renderer.FillQuad(Matrix3x2.CreateScale(screen.Width, height) * Matrix3x2.CreateTranslation(0f, screen.Height - height), Veil);
        float y = screen.Height - margin;
        for (int i = 0; i < shown; i++)
        {
            renderer.DrawText(lines[i].Text, new Vector2(margin, y), size, lines[i].Color);
            y -= line;
        }
    }

    /// <summary>Breaks a message at spaces into lines of at most <paramref name="width"/> characters (a longer word is cut).</summary>
    internal static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        int start = 0;
        while (text.Length - start > width)
        {
            int cut = text.LastIndexOf(' ', start + width, width);
            if (cut <= start)
            {
                cut = start + width;
            }

            lines.Add(text[start..cut].TrimEnd());
            start = cut < text.Length && text[cut] == ' ' ? cut + 1 : cut;
        }

        lines.Add(text[start..]);
        return lines;
    }
}
