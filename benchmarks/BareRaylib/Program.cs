using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare raylib program drawing a scene like one of the game's frames: an opaque background, then
// textured quads from one texture, panels and text lines, straight into the window. Its frame time is
// the floor the game's window frame is measured against (benchmarks/window-figures.sh runs both).
//
//   BareRaylib [--width W] [--height H] [--frames N] [--quads Q] [--panels P] [--texts T]
//              [--cover C] [--panel-cover PC] [--font FILE]
//
// --cover is how many times over the textured quads cover the window (the background counts once),
// --panel-cover the same for the panels.
var inv = CultureInfo.InvariantCulture;
var opts = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    opts[args[i].TrimStart('-')] = args[i + 1];
}

int Int(string name, int fallback) => opts.TryGetValue(name, out string? v) ? int.Parse(v, inv) : fallback;
float Float(string name, float fallback) => opts.TryGetValue(name, out string? v) ? float.Parse(v, inv) : fallback;

int width = Int("width", 540);
int height = Int("height", 1170);
int frames = Int("frames", 1200);
int quads = Math.Max(1, Int("quads", 47));
int panels = Int("panels", 3);
int texts = Int("texts", 20);
float cover = Math.Max(1f, Float("cover", 3f));
float panelCover = Float("panel-cover", 0.1f);
string? fontFile = opts.GetValueOrDefault("font");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare raylib");
Raylib.SetTargetFPS(0);

// The background, opaque, and one texture of soft discs the quads share.
Image bgImage = Raylib.GenImageGradientLinear(width, height, 0, new Color(90, 150, 200, 255), new Color(60, 120, 70, 255));
Texture2D background = Raylib.LoadTextureFromImage(bgImage);
Raylib.UnloadImage(bgImage);
Image discImage = Raylib.GenImageGradientRadial(512, 512, 0.6f, new Color(240, 200, 120, 255), new Color(0, 0, 0, 0));
Texture2D disc = Raylib.LoadTextureFromImage(discImage);
Raylib.UnloadImage(discImage);
Raylib.SetTextureFilter(background, TextureFilter.Bilinear);
Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
Font font = fontFile is not null && File.Exists(fontFile) ? Raylib.LoadFontEx(fontFile, 32, null, 0) : Raylib.GetFontDefault();
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

// Quads and panels of equal size, spread over the window by a fixed sequence, covering what was asked.
var rng = new Random(7);
float area = (float)width * height;
float quadSide = quads > 1 ? MathF.Sqrt((cover - 1f) * area / (quads - 1)) : 0f;
float panelSide = panels > 0 ? MathF.Sqrt(panelCover * area / panels) : 0f;
Vector2 Place(float side) => new((float)rng.NextDouble() * Math.Max(1f, width - side), (float)rng.NextDouble() * Math.Max(1f, height - side));
Vector2[] quadAt = [.. Enumerable.Range(0, quads - 1).Select(_ => Place(quadSide))];
Vector2[] panelAt = [.. Enumerable.Range(0, panels).Select(_ => Place(panelSide))];
Vector2[] textAt = [.. Enumerable.Range(0, texts).Select(_ => Place(200f))];

var ms = new List<double>(frames);
long last = 0;
for (int frame = 0; frame < frames + 30 && !Raylib.WindowShouldClose(); frame++)
{
    float t = frame / 60f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexture(background, 0, 0, Color.White);
    for (int i = 0; i < quadAt.Length; i++)
    {
        // A little movement, as the game's scene has.
        float wobble = MathF.Sin(t + i) * 4f;
        var dest = new Rectangle(quadAt[i].X + wobble, quadAt[i].Y, quadSide, quadSide);
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, disc.Width, disc.Height), dest, Vector2.Zero, 0f, Color.White);
    }

    for (int i = 0; i < panelAt.Length; i++)
    {
        Raylib.DrawRectangleRounded(new Rectangle(panelAt[i].X, panelAt[i].Y, panelSide, panelSide * 0.5f), 0.3f, 8, new Color(255, 255, 255, 200));
    }

    for (int i = 0; i < textAt.Length; i++)
    {
        Raylib.DrawTextEx(font, "Tap to start", textAt[i], 32f, 0f, Color.DarkBlue);
    }

    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    if (frame >= 30 && last != 0)
    {
        ms.Add((now - last) * 1000.0 / Stopwatch.Frequency);
    }

    last = now;
}

Raylib.UnloadTexture(background);
Raylib.UnloadTexture(disc);
if (fontFile is not null)
{
    Raylib.UnloadFont(font);
}

Raylib.CloseWindow();
ms.Sort();
double At(double p) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(p * ms.Count) - 1)];

// Background, quads, panels and text, each from one texture.
int draws = 1 + (quads > 1 ? 1 : 0) + (panels > 0 ? 1 : 0) + (texts > 0 ? 1 : 0);
Console.WriteLine(string.Create(inv, $"bare: {width} x {height}, frames {ms.Count}, median {At(0.5):F3} ms, p99 {At(0.99):F3} ms, draws {draws}, tex sw {draws - 1}, quads {quads}, panels {panels}, texts {texts}, cover {cover:F2}, p.cov {panelCover:F2}"));
